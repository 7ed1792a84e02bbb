/*
 * Checks how the client settles on a room server: from the --server argument, from one already
 * answering at the default address, or by starting one in this process. The parsing tests call
 * ParseServerArgument directly. The others run LocateAsync with the probe and start functions of
 * Fakes, so no network is touched and the counters show which steps were taken.
 */
using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.Tests.Rooms;

public sealed class RoomServerLocatorTests
{
    /// <summary>
    /// Null means no server was named. A Uri without a path prints with a trailing slash, which is
    /// why the expected text has one that the argument lacks.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--fullscreen" }, null)]
    [InlineData(new[] { "--server", "http://10.0.0.5:6000" }, "http://10.0.0.5:6000/")]
    [InlineData(new[] { "--windowed", "--server=https://rooms.example.org" }, "https://rooms.example.org/")]
    public void The_server_argument_names_the_server(string[] args, string? expected)
    {
        Assert.Equal(expected, RoomServerLocator.ParseServerArgument(args)?.ToString());
    }

    /// <summary>
    /// Refused here are a missing value, an empty one after the equals sign, a host without a
    /// scheme, and a file address.
    /// </summary>
    [Theory]
    [InlineData("--server")]
    [InlineData("--server", "rooms.example.org")]
    [InlineData("--server", "file:///etc/passwd")]
    [InlineData("--server=")]
    public void A_bad_server_argument_is_refused_with_a_clear_message(params string[] args)
    {
        var ex = Assert.Throws<ArgumentException>(() => RoomServerLocator.ParseServerArgument(args));
        Assert.Contains("--server", ex.Message, StringComparison.Ordinal);
    }

    private sealed class Fakes
    {
        public readonly Queue<bool> Answers = new();
        public bool StartFails;
        public int Probes;
        public int Starts;
        public Uri? StartedAt;

        public Task<bool> Probe(Uri url)
        {
            Probes++;
            // Once the queue is empty the probe answers false, so a test that enqueues nothing
            // sees no server at all. The count is checked first because Dequeue throws on an empty
            // queue.
            return Task.FromResult(Answers.Count > 0 && Answers.Dequeue());
        }

        public Task<IAsyncDisposable> Start(Uri url)
        {
            // Counted before the possible failure, so an attempt that throws still shows as one
            // start.
            Starts++;
            StartedAt = url;
            if (StartFails) throw new IOException("address already in use");
            return Task.FromResult<IAsyncDisposable>(new Handle());
        }

        private sealed class Handle : IAsyncDisposable
        {
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    // Columns: probe answers in order, whether starting fails, expected embedded, probes and starts made.
    [Theory]
    [InlineData(new[] { true }, false, false, 1, 0)]
    [InlineData(new[] { false }, false, true, 1, 1)]
    [InlineData(new[] { false, true }, true, false, 2, 1)]
    public async Task Without_an_argument_the_default_address_is_used_or_served_from_this_process(bool[] answers, bool startFails, bool embedded, int probes, int starts)
    {
        var fakes = new Fakes { StartFails = startFails };
        foreach (bool a in answers) fakes.Answers.Enqueue(a);
        // In the third row the first probe gets false, starting throws, and a second probe gets
        // true: a server that appeared meanwhile is used, giving two probes, one start and nothing
        // embedded.
        await using RoomServerLocation location = await RoomServerLocator.LocateAsync([], fakes.Probe, fakes.Start, NullLog.Instance);
        Assert.Equal(RoomServerLocator.DefaultUrl, location.Url);
        Assert.Equal(embedded, location.IsEmbedded);
        Assert.Equal(probes, fakes.Probes);
        Assert.Equal(starts, fakes.Starts);
        if (starts > 0) Assert.Equal(new Uri("http://127.0.0.1:5170"), fakes.StartedAt);
    }

    [Fact]
    public async Task When_nothing_answers_and_nothing_can_start_the_reason_is_given()
    {
        var fakes = new Fakes { StartFails = true };
        var log = new MemoryLog();
        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => RoomServerLocator.LocateAsync([], fakes.Probe, fakes.Start, log));
        // The message of the failed start has to survive inside the exception that replaces it.
        Assert.Contains("address already in use", ex.Message, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_named_server_is_used_as_is_without_probing_or_starting_anything()
    {
        var fakes = new Fakes();
        await using RoomServerLocation location = await RoomServerLocator.LocateAsync(["--server", "http://192.168.1.20:5170"], fakes.Probe, fakes.Start, NullLog.Instance);
        Assert.Equal(new Uri("http://192.168.1.20:5170"), location.Url);
        Assert.False(location.IsEmbedded);
        // Neither counter can go below zero, so a zero sum proves both are zero.
        Assert.Equal(0, fakes.Probes + fakes.Starts);
    }
}
