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
            Console.Error.WriteLine("usage: hands CARDS... | format KIND VALUE | simulate ... | load ... | bench [BenchmarkDotNet args]");
            return 2;
        }
        string[] rest = args[1..];
        switch (args[0])
        {
            case "load": return RoomLoadCommand.Run(rest);
            case "bench":
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest);
                return 0;
            default:
                Console.Error.WriteLine($"unknown command '{args[0]}'");
                return 2;
        }
    }
}
