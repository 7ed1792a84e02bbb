using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using FiveHands.Platform;
using FiveHands.Platform.Storage;
using FiveHands.Progress;

namespace FiveHands.Bench;

/// <summary>
/// <c>ticket-writes [FOLDER] [--rounds N]</c>: what a running online match's heartbeat costs the
/// frame that writes it, on the disk of FOLDER (a fresh record there; default a temporary folder).
/// Interleaved rounds of the two forms: the whole ticket committed with a sync (the earlier
/// heartbeat) and the last moment in the match committed without one (the heartbeat now).
/// Prints each form's write times in milliseconds beside a 60 Hz frame's 16.7 ms.
/// </summary>
public static class TicketWritesCommand
{
    public static int Run(string[] args)
    {
        string? folder = null;
        int rounds = 300;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int n) && n > 0) rounds = n;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) folder = args[i];
            else
            {
                Console.Error.WriteLine("usage: ticket-writes [FOLDER] [--rounds N]");
                return 2;
            }
        }
        bool temporary = folder is null;
        folder ??= Path.Combine(Path.GetTempPath(), "fivehands-ticket-writes-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "ticket-writes.db");
        foreach (string side in new[] { "", "-wal", "-shm" }) File.Delete(file + side);
        try
        {
            using var store = new SqlitePreferenceStore(file, TimeProvider.System, NullLog.Instance);
            var tickets = new ReturnTicketStore(store, NullLog.Instance);
            var ticket = new ReturnTicket
            {
                Room = "R-4F2A9C", Actor = 2, Token = new string('a', 32), Seat = 1, Table = 2, IsPrivate = false,
                OpponentName = "LuckySeven", OpponentAvatar = 4, OpponentLevel = 6, HoldSeconds = 30f, AliveAt = DateTimeOffset.UnixEpoch,
            };
            tickets.Save(ticket);
            var synced = new List<double>(rounds);
            var unsynced = new List<double>(rounds);
            var start = DateTimeOffset.UnixEpoch;
            for (int r = 0; r < rounds; r++)
            {
                DateTimeOffset now = start.AddSeconds(2 * r);
                long t0 = Stopwatch.GetTimestamp();
                store.SetString(ReturnTicketStore.Key, JsonSerializer.Serialize(ticket with { AliveAt = now }));
                synced.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Thread.Sleep(5);
                t0 = Stopwatch.GetTimestamp();
                tickets.Touch(now);
                unsynced.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Thread.Sleep(5);
            }
            Console.WriteLine($"record on {folder}, {rounds} interleaved rounds (ms per write; a 60 Hz frame is 16.7 ms)");
            Console.WriteLine(Row("whole ticket, synced (before)", synced));
            Console.WriteLine(Row("last moment, unsynced (now)", unsynced));
            return 0;
        }
        finally
        {
            foreach (string side in new[] { "", "-wal", "-shm" }) File.Delete(file + side);
            if (temporary) Directory.Delete(folder, recursive: true);
        }
    }

    private static string Row(string what, List<double> ms)
    {
        ms.Sort();
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        int over4 = ms.Count(x => x > 4), overFrame = ms.Count(x => x > 16.7);
        return string.Create(CultureInfo.InvariantCulture,
            $"{what,-32} p50 {At(0.5),7:0.000}  p90 {At(0.9),7:0.000}  p99 {At(0.99),7:0.000}  max {ms[^1],7:0.000}  >4 ms {over4,4}  >16.7 ms {overFrame,4}");
    }
}
