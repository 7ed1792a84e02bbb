using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomCluster;

/// <summary>What every room grain of a silo shares: the clock, the log and the referee of each room.</summary>
internal sealed class RoomGrainServices(TimeProvider time, ILog log, IRoomRefereeFactory? referees)
{
    public TimeProvider Time => time;
    public ILog Log => log;
    public IRoomRefereeFactory? Referees => referees;
}
