using FiveHands.Shell;

namespace FiveHands.Tests.Architecture;

/// <summary>
/// Dependencies between the folders of the game library point one way. Each case names a
/// folder and the folders it must not use; a failure lists every offending edge with the
/// first pair of types that makes it.
/// </summary>
public sealed class DependencyDirectionTests
{
    private static readonly string[] GameFolders = ["content", "core", "hands", "solo", "online", "table", "progress", "shell"];
    private static readonly string[] ScreensAndModes = ["solo", "online", "table", "progress", "shell"];

    public static TheoryData<string, string[]> Rules => new()
    {
        // The engine and the outside world know no game.
        { "platform", GameFolders },
        // The rules and the evaluator know neither screens, modes nor the record's home.
        { "core", ScreensAndModes },
        { "hands", ScreensAndModes },
        // One table for both modes: it knows no controller and no record; controllers attach to it.
        { "table", ["solo", "online", "progress"] },
        // The computer match knows nothing of the room service, and the online match nothing of the computer's.
        { "solo", ["online"] },
        { "online", ["solo"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void FolderUsesNoFolderItMustNotKnow(string folder, string[] forbidden)
    {
        var offending = FolderDependencies.Of(typeof(GameApp).Assembly)
            .Where(e => e.From == folder && forbidden.Contains(e.To))
            .Select(e => e.ToString())
            .ToList();
        Assert.True(offending.Count == 0, "Forbidden folder edges:\n" + string.Join("\n", offending));
    }

    [Fact]
    public void TheReaderSeesEdgesThatExist()
    {
        // A reader that found nothing would let every rule pass.
        var edges = FolderDependencies.Of(typeof(GameApp).Assembly);
        Assert.Contains(edges, e => e is { From: "shell", To: "progress" });
        Assert.Contains(edges, e => e is { From: "table", To: "core" });
    }
}
