/*
 * Tests FileLog against real files in the temp folder, with a fake clock so that timestamps are
 * exact. Each test picks a GUID-based path, so runs don't collide, and removes it in a finally
 * block. Files are read back only after the log's using block has closed them. The optional
 * callback collects echoed lines, which lets the tests compare the console side with the file.
 */
using FiveHands.Platform;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.Tests.Engine;

public class FileLogTests
{
    [Fact]
    public void LinesAreTimestampedAppendedAndEchoed()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"fivehands-log-{Guid.NewGuid():N}");
        var path = Path.Combine(dir, "sub", "dev.log");
        var clock = new FakeTimeProvider(new DateTimeOffset(new DateTime(2026, 3, 4, 5, 6, 7, 89), TimeSpan.Zero));
        var echoed = new List<string>();
        try
        {
            using (var log = new FileLog(path, clock, echoed.Add))
            {
                // DevelopmentLines is not set here, yet this Info line is expected in the file, so
                // keeping such lines is the default.
                log.Info("PAUSE STATUS: True");
                clock.Advance(TimeSpan.FromSeconds(1));
                log.Error("first\nsecond");
            }
            // Reopening the same path must append; truncating would lose the first three lines. No
            // echo callback is passed this time.
            using (var again = new FileLog(path, clock))
                again.Warn("appended");
            var lines = File.ReadAllLines(path);
            Assert.Equal(new[]
            {
                "2026-03-04 05:06:07.089 INFO  PAUSE STATUS: True",
                "2026-03-04 05:06:08.089 ERROR first",
                "    second",
                "2026-03-04 05:06:08.089 WARN  appended",
            }, lines);
            // The two-line error reaches the callback as one call, so Info and Error make two.
            Assert.Equal(2, echoed.Count);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AnUnwritablePathDoesNotStopTheGame()
    {
        var blocker = Path.Combine(Path.GetTempPath(), $"fivehands-file-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "");
        var echoed = new List<string>();
        try
        {
            // The parent of the log path is an ordinary file, so no folder or log can be created
            // there; the constructor must still succeed.
            using var log = new FileLog(Path.Combine(blocker, "dev.log"), new FakeTimeProvider(), echoed.Add);
            Assert.False(log.IsWritingFile);
            log.Info("still here");
            Assert.Contains(echoed, l => l.EndsWith("still here"));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Theory]
    [InlineData(true, "IN HAND CARDS : 0 AS|start|warn|error")]
    [InlineData(false, "start|warn|error")]
    public void DevelopmentLinesAreKeptOnlyWhenAskedFor(bool developmentLines, string expected)
    {
        var path = Path.Combine(Path.GetTempPath(), $"fivehands-log-{Guid.NewGuid():N}.log");
        var echoed = new List<string>();
        try
        {
            using (var log = new FileLog(path, new FakeTimeProvider(), echoed.Add) { DevelopmentLines = developmentLines })
            {
                ILog game = log;
                game.Info("IN HAND CARDS : 0 AS");
                game.Fact("start");
                game.Warn("warn");
                game.Error("error");
            }
            // Cuts the fixed prefix: 23 characters of timestamp, a space, the level padded to 5,
            // and a space make 30.
            string Kept(IEnumerable<string> lines) => string.Join("|", lines.Select(l => l[30..]));
            Assert.Equal(expected, Kept(File.ReadAllLines(path)));
            Assert.Equal(expected, Kept(echoed)); // the console shows no more than the file
        }
        finally
        {
            File.Delete(path);
        }
    }
}
