using System.Diagnostics;
using FiveHands.Hands;

namespace FiveHands.Solo.Expert;

/// <summary>
/// One expert search running on the thread pool while the seat's thinking delay plays out on
/// the main thread. The view is a copy made on the main thread, so the worker shares nothing
/// with the match; the main thread polls <see cref="IsDone"/> once a frame and then reads the
/// move, so the move is always made on the main thread.
/// </summary>
public sealed class ExpertThinking
{
    private readonly Task<ExpertChoice> _search;
    private readonly CancellationTokenSource _cancel = new();

    /// <remarks>The rank table is built on the worker on first use, never on the main thread.</remarks>
    /// <param name="inline">Search at once on the calling thread (simulations); the game never does.</param>
    public ExpertThinking(ExpertSettings settings, ExpertView view, ulong seed, bool inline = false)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(view);
        CancellationToken token = _cancel.Token;
        Func<ExpertChoice> search = () =>
        {
            long start = Stopwatch.GetTimestamp();
            ExpertChoice choice = new ExpertSearch(HandRankTable.Standard, settings).Choose(view, seed, token);
            SearchTime = Stopwatch.GetElapsedTime(start);
            return choice;
        };
        _search = inline ? Task.FromResult(search()) : Task.Run(search, token);
    }

    /// <summary>Wall time of the search itself, once it is done.</summary>
    public TimeSpan SearchTime { get; private set; }

    /// <summary>Builds the rank table on the thread pool ahead of the first search, so that search spends its time searching.</summary>
    public static void WarmUp() => _ = Task.Run(() => HandRankTable.Standard);

    public bool IsDone => _search.IsCompleted;

    /// <summary>The finished search's choice; rethrows what the search threw.</summary>
    /// <exception cref="InvalidOperationException">The search is still running.</exception>
    public ExpertChoice Result => IsDone
        ? _search.GetAwaiter().GetResult()
        : throw new InvalidOperationException("the expert is still thinking");

    /// <summary>The match ended or left: the search stops at its next look at the clock.</summary>
    public void Cancel() => _cancel.Cancel();
}
