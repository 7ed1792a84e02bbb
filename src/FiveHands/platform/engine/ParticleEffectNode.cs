using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// A simple particle effect: a burst and/or a stream of small pictures flying out from the
/// node, slowing, falling and fading. Works on a canvas (units: canvas units) or in the world.
/// </summary>
/// <remarks>
/// Particles live in the node's own frame, so moving the node moves them all. The pool is
/// fixed at <see cref="MaxParticles"/>: extra spawns are skipped, nothing allocates while
/// playing. Randomness comes from a seeded source, so runs repeat exactly.
/// </remarks>
public class ParticleEffectNode : Node
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Spin, Angle;
    }

    private Particle[] _pool = Array.Empty<Particle>();
    private int _alive;
    private float _emitClock, _emitCarry;
    private bool _emitting;
    private readonly IRandom _random;

    public ParticleEffectNode(string name = "", int seed = 1) : base(name) => _random = new SeededRandom(seed);

    /// <summary>The particle picture; null draws small squares of the colour.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Pool size (set before the first <see cref="Play"/>).</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Particles spawned at once by <see cref="Play"/>.</summary>
    public int Burst { get; set; } = 24;

    /// <summary>Particles per second while emitting (0: burst only).</summary>
    public float Rate { get; set; }

    /// <summary>Seconds of emission after <see cref="Play"/>; ignored when <see cref="Loop"/>.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Keep emitting until <see cref="Stop"/>.</summary>
    public bool Loop { get; set; }

    public float MinLife { get; set; } = 0.6f;
    public float MaxLife { get; set; } = 1.2f;
    public float MinSpeed { get; set; } = 100f;
    public float MaxSpeed { get; set; } = 300f;

    /// <summary>Direction of emission in degrees (0 = right, 90 = up) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;

    /// <summary>Downward acceleration (units / s²).</summary>
    public float Gravity { get; set; } = 400f;

    /// <summary>Speed lost per second, as a fraction.</summary>
    public float Drag { get; set; } = 0.5f;

    public float StartSize { get; set; } = 16f;
    public float EndSize { get; set; } = 4f;
    public Color4 StartColor { get; set; } = Color4.White;
    public Color4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Degrees per second, random in ±this.</summary>
    public float MaxSpin { get; set; } = 180f;

    /// <summary>World drawing order (world only).</summary>
    public int SortingOrder { get; set; }

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsPlaying => _emitting || _alive > 0;

    public int AliveCount => _alive;

    /// <summary>Starts afresh: clears live particles, spawns the burst, then streams for <see cref="Duration"/> (or until stopped when looping).</summary>
    public void Play()
    {
        if (_pool.Length != Math.Max(1, MaxParticles)) _pool = new Particle[Math.Max(1, MaxParticles)];
        _alive = 0;
        _emitClock = 0f;
        _emitCarry = 0f;
        _emitting = true;
        for (int i = 0; i < Burst; i++) Spawn();
        if (Rate <= 0f && !Loop) _emitting = false;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> (the default) the live particles vanish too.</summary>
    public void Stop(bool clear = true)
    {
        _emitting = false;
        if (clear) _alive = 0;
    }

    protected override void OnHidden() => Stop();

    protected override void Update(float dt)
    {
        if (_emitting)
        {
            _emitClock += dt;
            _emitCarry += Rate * dt;
            while (_emitCarry >= 1f) { _emitCarry -= 1f; Spawn(); }
            if (!Loop && _emitClock >= Duration) _emitting = false;
        }
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _pool[i] = _pool[--_alive]; // order does not matter
                continue;
            }
            p.Velocity = p.Velocity * keep - new Vector2(0f, Gravity * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }
    }

    private void Spawn()
    {
        if (_alive >= _pool.Length) return;
        float angle = (Direction + _random.Range(-Spread * 0.5f, Spread * 0.5f)) * (MathF.PI / 180f);
        float speed = _random.Range(MinSpeed, MaxSpeed);
        _pool[_alive++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = MathF.Max(0.01f, _random.Range(MinLife, MaxLife)),
            Spin = _random.Range(-MaxSpin, MaxSpin),
        };
    }

    internal override void EmitDraw(DrawList list, in Matrix3x2 toScreen, Vector2 size, float alpha)
    {
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _pool[i];
            float t = p.Age / p.Life;
            float s = StartSize + (EndSize - StartSize) * t;
            var col = new Color4(
                StartColor.R + (EndColor.R - StartColor.R) * t,
                StartColor.G + (EndColor.G - StartColor.G) * t,
                StartColor.B + (EndColor.B - StartColor.B) * t,
                (StartColor.A + (EndColor.A - StartColor.A) * t) * alpha);
            if (col.A <= 0f || s <= 0f) continue;
            var m = Matrix3x2.CreateRotation(p.Angle * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(p.Position) * toScreen;
            ref var c = ref list.Add(Picture != null ? DrawKind.Sprite : DrawKind.Rect, this, m,
                new RectF(-s * 0.5f, -s * 0.5f, s, s), col, SortingOrder);
            c.Picture = Picture;
        }
    }
}
