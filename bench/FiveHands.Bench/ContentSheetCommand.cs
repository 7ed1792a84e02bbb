/*
 * Generates the full picture and sound sets, prints how long each took, and then writes the
 * pictures whose ids match the given prefixes to one PNG. The first picture library is both timed
 * and drawn from.
 */
using System.Diagnostics;
using FiveHands.Content;

namespace FiveHands.Bench;

/// <summary>content-sheet OUT.png [ID-PREFIX...]: draws every picture and writes a contact sheet.</summary>
public static class ContentSheetCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: content-sheet OUT.png [--cell PIXELS] [ID-PREFIX...]");
            return 2;
        }
        int cell = 0;
        // The option counts only directly after the output path. It is cut out so that prefixes
        // start at index 1: "a.png --cell 200 x" becomes "a.png x".
        if (args.Length > 2 && args[1] == "--cell")
        {
            cell = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            args = [args[0], .. args[3..]];
        }
        var sw = Stopwatch.StartNew();
        var library = new PictureLibrary();
        library.GenerateAll();
        long pictures = sw.ElapsedMilliseconds;
        sw.Restart();
        var sounds = new SoundLibrary();
        sounds.GenerateAll();
        long audio = sw.ElapsedMilliseconds;
        sw.Restart();
        // A second library is filled only for its time, now that the first pass has warmed the
        // process up.
        new PictureLibrary().GenerateAll();
        long warm = sw.ElapsedMilliseconds;
        Console.WriteLine($"pictures: {library.Ids.Count} in {pictures} ms (cold, parallel), {warm} ms warm; sounds: {sounds.Ids.Count} in {audio} ms");

        string[] prefixes = args[1..];
        var ids = library.Ids.Where(id => prefixes.Length == 0 || prefixes.Any(p => id.StartsWith(p, StringComparison.Ordinal))).ToList();
        // Show pictures at their own size when only a few were asked for.
        var sheet = ContactSheet.Build(library, ids, maxWidth: 2000, maxCell: cell > 0 ? cell : prefixes.Length > 0 && ids.Count <= 6 ? 1200 : 320);
        PngWriter.Write(args[0], sheet);
        Console.WriteLine($"wrote {args[0]}: {ids.Count} pictures, {sheet.Width}x{sheet.Height}");
        return 0;
    }
}
