namespace FiveHands.Platform.Rooms;

/// <summary>
/// An endpoint for remote calls: the same view id exists on every client, and a call sent
/// through it is handled by the owner of the same view on the receiving clients.
/// </summary>
public sealed class NetworkView : IDisposable
{
    private readonly IRoomService _service;

    public NetworkView(IRoomService service, int viewId)
    {
        _service = service;
        ViewId = viewId;
        _service.MessageReceived += OnMessage;
    }

    public int ViewId { get; }

    /// <summary>Calls arriving for this view, on the main thread.</summary>
    public event Action<RoomMessage>? Received;

    public void RPC(string method, RpcTarget target, params object?[] args) => _service.SendRpc(ViewId, method, target, args);

    public void Dispose() => _service.MessageReceived -= OnMessage;

    private void OnMessage(RoomMessage message)
    {
        if (message.ViewId == ViewId) Received?.Invoke(message);
    }
}
