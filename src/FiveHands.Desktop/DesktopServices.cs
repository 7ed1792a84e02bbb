using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Shell;

namespace FiveHands.Desktop;

/// <summary>
/// What the desktop host hands the game: the engine, the content libraries, the sound
/// backend, the log and the data folder, plus the builder of the first scene.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly MonoGameSoundBackend _sound;

    public DesktopServices(DesktopOptions options, string dataFolder, FileLog log)
    {
        Options = options;
        DataFolder = dataFolder;
        Log = log;
        Pictures = new PictureLibrary();
        Sounds = new SoundLibrary();
        // A shipped game logs an error in a frame and goes on; the app decides what the player sees.
        Engine = new Engine(options.WindowWidth, options.WindowHeight, log) { Clipboard = new SystemClipboard(), ContainErrors = true };
        var links = new LinkOpener(log);
        Engine.SetUrlOpener(url => links.Open(url));
        _sound = new MonoGameSoundBackend(log, ClipOf, Sounds.Forget);
        // Draw the first screen's pictures on the other cores while the window opens.
        _prefetch = Task.Run(() => Pictures.Generate(options.DemoTable ? DemoTablePictures() : LoadingScreenPictures()));
    }

    private readonly Task _prefetch;

    // The game opens on the loading screen; the rest is drawn in the background after the first frame.
    private static IEnumerable<string> LoadingScreenPictures() =>
        [PictureIds.Carpet(0), PictureIds.Logo, PictureIds.BarTrack, PictureIds.BarFill, PictureIds.PanelDark, PictureIds.ButtonGreen, PictureIds.ButtonBlue];

    private static IEnumerable<string> DemoTablePictures()
    {
        for (int i = 0; i < PictureIds.CardCount; i++) yield return PictureIds.CardFace(i);
        yield return PictureIds.CardBack;
        yield return PictureIds.Table(0);
        yield return PictureIds.Carpet(0);
        yield return PictureIds.PanelDark;
        yield return PictureIds.TimerRing;
        yield return PictureIds.TimerTrack;
    }

    public DesktopOptions Options { get; }
    public string DataFolder { get; }
    public FileLog Log { get; }
    public Engine Engine { get; }
    public PictureLibrary Pictures { get; }
    public SoundLibrary Sounds { get; }
    public ISoundBackend Sound => _sound;
    public FontBook? Fonts { get; set; }
    public DesktopScriptHost? Script { get; set; }

    /// <summary>Builds the first scene once the window and its graphics device exist.</summary>
    public Action<DesktopServices>? SceneBuilder { get; set; }

    public void BuildScene()
    {
        if (!Options.DemoTable && SceneBuilder is not null) SceneBuilder(this);
        else Engine.SceneRoot.AddChild(new DemoTableScene(Pictures, new SeededRandom(20261223)));
        StartupSteps.Mark("first scene");

        try
        {
            _prefetch.Wait();
        }
        catch (AggregateException e)
        {
            Log.Warn($"Drawing the first pictures failed: {e.InnerException?.Message}");
        }

        // Whatever else the first frame shows is drawn on all cores now rather than one by one in it.
        StartupSteps.Mark("first pictures");
        Engine.Step(0f);
        var needed = new HashSet<string>(StringComparer.Ordinal);
        foreach (ref readonly var c in Engine.DrawList.Commands)
            if (c.Picture is { } p && Pictures.Contains(p.Id)) needed.Add(p.Id);
        Pictures.Generate(needed);
        StartupSteps.Mark("first step");
    }

    /// <summary>Once a frame: music whose clip was made meanwhile starts playing.</summary>
    public void PumpSound() => _sound.Pump();

    private readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Ends once the window has drawn its first frame: what can wait starts then.</summary>
    public Task FirstFrameDrawn => _firstFrame.Task;

    /// <summary>After the first frame: warm the audio device and draw the rest of the content in the background.</summary>
    public void OnFirstFrame()
    {
        _firstFrame.TrySetResult();
        _sound.Warm();
        // One low-priority thread, so the first seconds of play keep the other cores.
        var worker = new Thread(GenerateTheRest) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "content" };
        worker.Start();
    }

    private const int SmallPicturePixels = 256 * 256;
    private readonly HashSet<string> _uploaded = new(StringComparer.Ordinal);

    private bool IsUploaded(string id)
    {
        lock (_uploaded) return _uploaded.Contains(id);
    }

    /// <summary>The window copied a picture to the graphics card: its pixels are not kept twice.</summary>
    public void OnUploaded(string id)
    {
        lock (_uploaded) _uploaded.Add(id);
        Pictures.Forget(id);
        var p = Pictures.Get(id);
        if (p.Width * p.Height > SmallPicturePixels) _trimAsked = true; // its drawing left large buffers behind
        // A table is shown: its cards will be dealt in a moment.
        if (TableFelts.Contains(id) && Interlocked.Exchange(ref _facesStarted, 1) == 0)
            new Thread(DrawFacesAhead) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "card faces" }.Start();
    }

    private static readonly HashSet<string> TableFelts =
        new(Enumerable.Range(0, PictureIds.TableCount).Select(PictureIds.Table), StringComparer.Ordinal);

    private static readonly HashSet<string> CardFaces = new(
        Enumerable.Range(0, PictureIds.CardCount).SelectMany(i => new[] { PictureIds.CardFace(i), PictureIds.CardFaceFourColour(i) }),
        StringComparer.Ordinal);

    private static readonly HashSet<string> LargeAvatars =
        new(Enumerable.Range(0, PictureIds.AvatarCount).Select(PictureIds.AvatarLarge), StringComparer.Ordinal);

    private int _facesStarted;

    /// <summary>
    /// Whether the background drawing after the first frame makes this picture before it is first
    /// shown: the small pictures of the menus, so a new screen shows without a stall. The large
    /// pictures are drawn when first shown, the card faces once a table is shown, the large
    /// avatars when their screen opens: pixels kept for a screen that may never open cost memory.
    /// </summary>
    public bool IsDrawnAhead(string id)
    {
        var p = Pictures.Get(id);
        return p.Width * p.Height <= SmallPicturePixels && !CardFaces.Contains(id) && !LargeAvatars.Contains(id);
    }

    private void DrawFacesAhead()
    {
        try
        {
            foreach (string id in Pictures.Ids)
                if (CardFaces.Contains(id) && !Pictures.IsUnusedFace(id) && !IsUploaded(id))
                    _ = Pictures.Pixels(id);
            _trimAsked = true;
        }
        catch (Exception e)
        {
            Log.Warn($"Drawing the card faces ahead stopped: {e.Message}");
        }
    }

    private volatile bool _trimAsked;

    /// <summary>
    /// Drawing pictures leaves large buffers behind that the collector would keep committed for
    /// a long while, and the graphics driver's freed textures leave holes in the native heap; once asked (after the background set, after a large picture), the window
    /// compacts the heap after its next frame and hands the space back to the system.
    /// </summary>
    public void TrimMemoryIfAsked()
    {
        if (!_trimAsked) return;
        _trimAsked = false;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        var took = System.Diagnostics.Stopwatch.StartNew();
        PixelCanvas.ReleaseBuffers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        if (Options.DevLog) Log.Info($"Heap compacted in {took.Elapsed.TotalMilliseconds:0} ms");
    }

    private void GenerateTheRest()
    {
        try
        {
            // The effects, so the first click has its clip; the music is made when it is wanted,
            // and nothing at all without a sound device.
            _sound.WaitForDeviceProbe();
            foreach (string id in Sounds.Ids)
                if (!_sound.IsSilent && id != SoundIds.Music) _ = Sounds.Get(id);
            // The small pictures of the menus (see IsDrawnAhead).
            foreach (string id in Pictures.Ids)
                if (IsDrawnAhead(id) && !IsUploaded(id)) _ = Pictures.Pixels(id);
            _trimAsked = true;
        }
        catch (Exception e)
        {
            // A background thread must not take the game down: whatever failed here is made
            // again on first use, where the failure shows.
            Log.Warn($"Background content generation stopped: {e.Message}");
        }
    }

    public PicturePixels? PixelsOf(string id)
    {
        if (!Pictures.Contains(id)) return null;
        var image = Pictures.Pixels(id);
        return new PicturePixels(image.Width, image.Height, image.Rgba, Premultiplied: true);
    }

    public Borders BordersOf(string id)
    {
        if (!Pictures.Contains(id)) return default;
        var s = Pictures.Slice(id);
        return new Borders(s.Left, s.Top, s.Right, s.Bottom);
    }

    private PcmClip? ClipOf(string id)
    {
        if (!Sounds.Contains(id)) return null;
        var clip = Sounds.Get(id);
        return new PcmClip(id, clip.ToBytes(), SoundClip.SampleRate, clip.Channels);
    }

    public void Dispose()
    {
        _sound.Dispose();
        Log.Dispose();
    }
}
