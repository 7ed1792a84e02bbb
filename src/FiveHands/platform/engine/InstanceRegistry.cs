namespace FiveHands.Platform.Engine;

/// <summary>
/// The class-wide references of one app (<c>X.Instance</c>) and its class-wide notifications.
/// Each <see cref="Engine"/> owns one; <see cref="Current"/> is the registry of the engine that
/// is current on this thread, so <c>X.Instance</c> keeps its spelling while two apps run side
/// by side in one process (two players in one test, stepped alternately).
/// </summary>
/// <remarks>
/// An engine becomes current when it is created, at the start of every <see cref="Engine.Step"/>
/// and of every scene-set load, and by <see cref="Engine.MakeCurrent"/>; it stays current until
/// another one does (per thread). Code that runs without any engine gets a registry of its own
/// thread. Reads and writes allocate nothing once a type has been seen.
/// </remarks>
public sealed class InstanceRegistry
{
    [ThreadStatic] private static InstanceRegistry? t_current;
    [ThreadStatic] private static InstanceRegistry? t_detached;
    private static int s_slotCount;

    private object?[] _slots = new object?[16];

    /// <summary>The registry of the engine current on this thread (a thread's own one when none is).</summary>
    public static InstanceRegistry Current => t_current ?? (t_detached ??= new InstanceRegistry());

    internal static void SetCurrent(InstanceRegistry registry) => t_current = registry;

    /// <summary>The registered object of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < _slots.Length ? (T?)_slots[i] : null;
    }

    /// <summary>Registers <paramref name="value"/> as this app's <typeparamref name="T"/> (null clears it).</summary>
    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = value;
    }

    /// <summary>Clears <typeparamref name="T"/> only while it is still <paramref name="value"/> (a newer one stays).</summary>
    public void Clear<T>(T value) where T : class
    {
        if (ReferenceEquals(Get<T>(), value)) Set<T>(null);
    }

    /// <summary>The registered <typeparamref name="T"/>, made on first use (holders of per-app notifications).</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        T? value = Get<T>();
        if (value is null)
        {
            value = new T();
            Set(value);
        }
        return value;
    }

    // One slot number per type, handed out once for the whole process.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1;
    }
}

/// <summary>
/// The handlers of one class-wide notification, kept per app in its <see cref="InstanceRegistry"/>.
/// Derive one small class per notification and route the static event through it:
/// <c>add => InstanceRegistry.Current.GetOrAdd&lt;MyNotification&gt;().Add(value)</c>; the
/// owner raises it through the registry of its own app.
/// </summary>
public abstract class NotificationHandlers<TDelegate> where TDelegate : Delegate
{
    /// <summary>The combined handlers, or null when nobody listens.</summary>
    public TDelegate? Handlers { get; private set; }

    public void Add(TDelegate? handler) => Handlers = (TDelegate?)Delegate.Combine(Handlers, handler);

    public void Remove(TDelegate? handler) => Handlers = (TDelegate?)Delegate.Remove(Handlers, handler);
}
