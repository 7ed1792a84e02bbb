/*
 * Times content recipes with a stopwatch and prints milliseconds, in one of two modes chosen by
 * the argument count. With two or more arguments it repeats a single picture recipe and prints the
 * average; otherwise it runs the picture recipes and then the sound recipes once each, collects
 * one row per recipe, and prints the slowest rows above a sum.
 */
using System.Diagnostics;
using FiveHands.Content;

namespace FiveHands.Bench;

/// <summary>content-times: draws each picture and clip once on one thread and lists the slowest.</summary>
public static class ContentTimesCommand
{
    public static int Run(string[] args)
    {
        if (args.Length > 1)
        {
            // content-times N ID: steady-state time of one recipe over N runs.
            var recipe = ContentPictures.Recipes().First(r => r.Id == args[1]);
            int runs = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
            // One untimed draw first, so that one-time costs such as JIT compilation stay out of
            // the average.
            recipe.Draw();
            var t = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++) recipe.Draw();
            Console.WriteLine($"{args[1]}: {t.Elapsed.TotalMilliseconds / runs:F2} ms per run");
            return 0;
        }
        var rows = new List<(string Id, double Ms)>();
        foreach (var r in ContentPictures.Recipes())
        {
            var sw = Stopwatch.StartNew();
            r.Draw();
            rows.Add((r.Id, sw.Elapsed.TotalMilliseconds));
        }
        foreach (var r in ContentSounds.Recipes())
        {
            var sw = Stopwatch.StartNew();
            r.Make();
            rows.Add(("sound " + r.Id, sw.Elapsed.TotalMilliseconds));
        }
        // With no argument, or one that is not an integer, 25 rows are listed; the total still
        // sums the rows left out.
        int top = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 25;
        foreach (var (id, ms) in rows.OrderByDescending(r => r.Ms).Take(top)) Console.WriteLine($"{ms,9:F1} ms  {id}");
        Console.WriteLine($"{rows.Sum(r => r.Ms),9:F1} ms  total on one thread ({rows.Count} items)");
        return 0;
    }
}
