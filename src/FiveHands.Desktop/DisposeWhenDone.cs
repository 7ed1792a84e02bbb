namespace FiveHands.Desktop;

/// <summary>
/// Holds a resource that is being made on another thread: <see cref="Value"/> waits for it,
/// and disposing disposes it once made, whether or not anybody asked for it.
/// </summary>
internal sealed class DisposeWhenDone<T>(Task<T>? making) : IDisposable where T : class, IDisposable
{
    public T? Value => making?.GetAwaiter().GetResult();

    public void Dispose()
    {
        if (making is null) return;
        try
        {
            making.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or AggregateException)
        {
            // it failed to start, so there is nothing to close
        }
    }
}
