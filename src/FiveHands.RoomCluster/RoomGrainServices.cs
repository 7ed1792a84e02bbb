using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomCluster;

/// <summary>What every room grain of a silo shares: the clock, the log, the referee of each room, and this silo's buffer shares per source.</summary>
internal sealed class RoomGrainServices(TimeProvider time, ILog log, IRoomRefereeFactory? referees)
{
    public TimeProvider Time => time;
    public ILog Log => log;
    public IRoomRefereeFactory? Referees => referees;
    public SourceShares BufferExcess { get; } = new();
}
