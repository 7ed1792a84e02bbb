/*
 * Dispatches on the first argument, matched case-sensitively, and hands the remaining ones to that
 * command, whose return value becomes the process exit code. A missing or unknown command gives 2.
 */
using BenchmarkDotNet.Running;

namespace FiveHands.Bench;

/// <summary>
/// Developer commands and benchmarks. The first argument picks the command; anything else
/// goes to BenchmarkDotNet (for example: -- bench --filter '*Engine*').
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: hands CARDS... | format KIND VALUE | simulate ... | duel ... | expert-frames ... | match-memory ... | load ... | content-sheet OUT.png [PREFIX...] | content-sounds DIR | content-times [N ID] | first-frame DESKTOP_DLL [RUNS] | ticket-writes [FOLDER] | icon OUTDIR | bench [BenchmarkDotNet args]");
            return 2;
        }
        // Empty when only a command name was given; each command checks its own arguments.
        string[] rest = args[1..];
        switch (args[0])
        {
            case "hands": return HandsCommand.Run(rest, Console.Out, Console.Error);
            case "simulate": return SimulateCommand.Run(rest, Console.Out, Console.Error);
            case "duel": return ExpertDuelCommand.Run(rest, Console.Out, Console.Error);
            case "expert-frames": return ExpertFramesCommand.Run(rest, Console.Out, Console.Error);
            case "match-memory": return MatchMemoryCommand.Run(rest, Console.Out, Console.Error);
            case "format": return FormatCommand.Run(rest);
            // Also the entry point of child processes: RoomLoadCommand starts this assembly again
            // with "load" and --serve, --worker or --hostile, so renaming this case would break
            // its runs.
            case "load": return RoomLoadCommand.Run(rest);
            case "cluster-kill": return ClusterKillCommand.Run(rest);
            case "ticket-writes": return TicketWritesCommand.Run(rest);
            case "bench":
                // Finds the benchmark classes in this assembly by reflection, so a new one needs
                // no entry here. The summaries are not inspected, and 0 is returned once Run comes
                // back.
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest);
                return 0;
            case "content-sheet":
                return ContentSheetCommand.Run(rest);
            case "content-sounds":
                return ContentSoundsCommand.Run(rest);
            case "content-times":
                return ContentTimesCommand.Run(rest);
            case "icon":
                return IconCommand.Run(rest);
            case "first-frame":
                return FirstFrameCommand.Run(rest);
            default:
                // Only the word "bench" leads to BenchmarkDotNet; a bare filter such as --filter
                // ends here.
                Console.Error.WriteLine($"unknown command '{args[0]}'");
                return 2;
        }
    }
}
