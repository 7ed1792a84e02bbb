using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>
/// What the referee is about to send one member: the receiver, its seat, the message, how many
/// of that name it was sent before, the referee itself, and the member whose call it answers
/// (null when its own clock moved the match).
/// </summary>
public sealed record RefereeSend(int Actor, int Seat, RpcDto Message, int Count, MatchReferee Referee, int? Caller);

/// <summary>
/// Rooms whose referee plays the match as the real one but, where <paramref name="lie"/> says
/// so, sends a member other messages instead of (or beside) what it was about to send: every
/// message stamped as the referee's, which no member could forge. Called under the room's lock,
/// so a lie may read the referee's match.
/// </summary>
/// <param name="lie">What to send instead; null sends the message as it is.</param>
public sealed class LyingRefereeFactory(IRoomRefereeFactory inner, Func<RefereeSend, RpcDto[]?> lie) : IRoomRefereeFactory
{
    public IRoomReferee Create(IRefereeRoom room)
    {
        var lying = new LyingRoom(room, lie);
        IRoomReferee referee = inner.Create(lying);
        lying.Referee = (MatchReferee)referee;
        return new Answering(referee, lying);
    }

    /// <summary>Notes whose call the referee is answering while it answers it.</summary>
    private sealed class Answering(IRoomReferee referee, LyingRoom room) : IRoomReferee
    {
        public HubReply? OnCall(int senderActor, int viewId, string method, RpcTarget target, RpcArg[] args)
        {
            room.Caller = senderActor;
            try { return referee.OnCall(senderActor, viewId, method, target, args); }
            finally { room.Caller = null; }
        }

        public void OnMemberLeft(int actor) => referee.OnMemberLeft(actor);
        public void OnMemberInactive(int actor) => referee.OnMemberInactive(actor);
        public void OnMemberBack(int actor, bool wantsSnapshot) => referee.OnMemberBack(actor, wantsSnapshot);
        public void OnClosed() => referee.OnClosed();
        public string? Save() => referee.Save();
        public long Changes => referee.Changes;
        public void Restore(string saved) => referee.Restore(saved);
    }

    private sealed class LyingRoom(IRefereeRoom room, Func<RefereeSend, RpcDto[]?> lie) : IRefereeRoom
    {
        private readonly Dictionary<(int, string), int> _counts = new();
        public MatchReferee? Referee { get; set; }
        public int? Caller { get; set; }

        public string Name => room.Name;
        public TimeProvider Time => room.Time;
        public ILog Log => room.Log;
        public int MasterActor => room.MasterActor;
        public IReadOnlyList<int> MemberActors => room.MemberActors;
        public string? Property(string key) => room.Property(key);
        public IDisposable Every(TimeSpan period, Action tick) => room.Every(period, tick);
        public void HoldSeats(IReadOnlyCollection<int> actors) => room.HoldSeats(actors);

        public void Send(int actor, RpcDto message)
        {
            int count = _counts.GetValueOrDefault((actor, message.Method));
            _counts[(actor, message.Method)] = count + 1;
            int seat = Referee!.SeatOwner(0) == actor ? 0 : 1;
            foreach (RpcDto told in lie(new RefereeSend(actor, seat, message, count, Referee, Caller)) ?? [message]) room.Send(actor, told);
        }
    }
}
