using System.Diagnostics;

namespace FiveHands.Desktop;

public static class Program
{
    /// <summary>Started first thing in Main so the first frame can report the start-up time.</summary>
    public static Stopwatch SinceStart { get; } = new();

    [STAThread]
    public static int Main(string[] args)
    {
        SinceStart.Start();
        var options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.ScriptFile is not null && !File.Exists(options.ScriptFile))
        {
            Console.Error.WriteLine($"Script file not found: {options.ScriptFile}");
            return 2;
        }

        string? font = FontLocator.Find();
        if (font is null)
        {
            Console.Error.WriteLine(FontLocator.MissingFontMessage);
            return 3;
        }

        using var game = new FiveHandsGame(options, font);
        game.Run();
        return game.ExitCode;
    }
}
