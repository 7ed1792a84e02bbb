using FiveHands.Shell;
using static FiveHands.Tests.Architecture.FolderDependencies;

namespace FiveHands.Tests.Architecture;

/// <summary>
/// Dependencies between the folders of the game library point one way. Each rule names a
/// folder and the folders it must not use; no two folders may depend on each other, however
/// long the way round. A failure lists every offending edge with the first pair of types (or
/// the source file) that makes it. Each rule is also shown to fail on a probe.
/// </summary>
public sealed class DependencyDirectionTests
{
    private static readonly string[] Features = ["solo", "online", "table", "progress", "shell"];
    private static readonly string[] ScreensAndModes = ["ui", .. Features];
    private static readonly string[] GameFolders = ["content", "core", "hands", .. ScreensAndModes];

    public static readonly FolderRules.Rule[] Rules =
    [
        // The engine and the outside world know no game.
        new("platform", GameFolders),
        // The rules and the evaluator are plain: no screens, no modes, no record's home, no engine.
        new("core", [.. ScreensAndModes, "platform/engine"]),
        new("hands", [.. ScreensAndModes, "platform/engine"]),
        // Configured content serves the rules and the pictures; it knows no screen.
        new("content", ScreensAndModes),
        // The UI kit sits below every feature; only the app above them all composes them.
        new("ui", Features),
        // One table for both modes: it knows no controller and no record; controllers attach to it.
        new("table", ["solo", "online", "progress", "shell"]),
        new("progress", ["solo", "online", "shell"]),
        // Each mode supplies only where moves come from; neither knows the other.
        new("solo", ["online", "shell"]),
        new("online", ["solo", "shell"]),
    ];

    /// <summary>
    /// The edges that still break a rule or close a cycle, each with the change that removes it.
    /// Nothing may be added here; an entry goes as soon as its edge does.
    /// </summary>
    public static readonly FolderRules.Exception[] KnownExceptions =
    [
        // The card records live in the match core, which evaluates hands; the table catalogue is content.
        new("hands", "core", "the evaluator reads CardInfo; the cards belong below both"),
        new("core", "content", "GameHandler reads the table catalogue, content made of core's TableInfo"),
        // The match history is a progress type on the screens' context.
        new("ui", "progress", "ScreenContext.History is a MatchHistory"),
    ];

    private static readonly Lazy<IReadOnlyList<Edge>> s_edges = new(() => All(typeof(GameApp).Assembly));

    private static IReadOnlyList<Edge> Checked => FolderRules.Without(s_edges.Value, KnownExceptions);

    public static TheoryData<int> RuleIndexes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Rules.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(RuleIndexes))]
    public void FolderUsesNoFolderItMustNotKnow(int rule)
    {
        var offending = FolderRules.Breaking(Rules[rule], Checked).Select(e => e.ToString()).ToList();
        Assert.True(offending.Count == 0, $"{Rules[rule]}; forbidden folder edges:\n" + string.Join("\n", offending));
    }

    [Fact]
    public void NoTwoFoldersDependOnEachOther()
    {
        var cycles = FolderRules.Cycles(Checked);
        Assert.True(cycles.Count == 0, "Folders in a cycle:\n" + string.Join("\n\n", cycles.Select(c =>
            string.Join(" <-> ", c) + ":\n  " + string.Join("\n  ", FolderRules.EdgesOf(c, Checked)))));
    }

    [Fact]
    public void TheReaderSeesEdgesThatExist()
    {
        // A reader that found nothing would let every rule pass.
        IReadOnlyList<Edge> edges = s_edges.Value;
        Assert.Contains(edges, e => e is { From: "shell", To: "progress" });
        Assert.Contains(edges, e => e is { From: "table", To: "core" });
        // Sub-folders are folders of their own.
        Assert.Contains(edges, e => e is { From: "ui", To: "platform/engine" });
        Assert.Contains(edges, e => e is { From: "platform/rooms", To: "platform" });
    }

    // Probes: each rule and each reader, fed a made-up edge or source, reports it.

    [Theory]
    [MemberData(nameof(RuleIndexes))]
    public void EveryRuleReportsAForbiddenEdgeFromItsFolderOrASubFolder(int rule)
    {
        FolderRules.Rule r = Rules[rule];
        foreach (string forbidden in r.Forbidden)
        {
            Edge direct = Probe(r.Folder, forbidden);
            Edge nested = Probe(r.Folder + "/probe", forbidden + "/probe");
            Assert.Equal(new[] { direct, nested }, FolderRules.Breaking(r, [direct, nested]));
        }
    }

    [Fact]
    public void ARuleAboutASubFolderLeavesItsParentAndSiblingsAlone()
    {
        var rule = new FolderRules.Rule("core", ["platform/engine"]);
        Edge engine = Probe("core", "platform/engine"), inside = Probe("core", "platform/engine/widgets");
        Assert.Equal(new[] { engine, inside }, FolderRules.Breaking(rule, [Probe("core", "platform"), Probe("core", "platform/rooms"), engine, inside, Probe("core", "platform/engineering")]));
    }

    public static TheoryData<string[], string[]> CycleCases() => new()
    {
        // Edges as "from>to"; the folders reported in a cycle, joined by a space per cycle.
        { ["a>b", "b>a"], ["a b"] },
        { ["a>b", "b>c", "c>a", "c>d"], ["a b c"] },
        { ["a>b", "b>c", "a>c"], [] },
        // Between top folders a sub-folder counts as its folder; a folder and its own sub-folder are two folders too.
        { ["a/x>b", "b>a/y"], ["a b"] },
        { ["a/x>a", "a>a/x"], ["a a/x"] },
        { ["a/x>a/y", "a/y>a"], [] },
        { ["a>b", "b>a", "c>d", "d>c"], ["a b", "c d"] },
    };

    [Theory]
    [MemberData(nameof(CycleCases))]
    public void CyclesBetweenFoldersAreFoundHoweverLongTheWayRound(string[] edges, string[] expected)
    {
        var probes = edges.Select(e => e.Split('>')).Select(p => Probe(p[0], p[1])).ToList();
        Assert.Equal(expected, FolderRules.Cycles(probes).Select(c => string.Join(" ", c)));
    }

    [Fact]
    public void AKnownExceptionIsLeftOutAndNothingElse()
    {
        Edge known = Probe("online", "solo"), other = Probe("online", "shell");
        Assert.Equal(new[] { other }, FolderRules.Without([known, other], [new("online", "solo", "probe")]));
        Assert.Empty(FolderRules.Cycles(FolderRules.Without([Probe("a", "b"), Probe("b", "a")], [new("b", "a", "probe")])));
    }

    public static TheoryData<string, string?> SourceCases() => new()
    {
        // A source line in the core folder and the folder it is read to use (null: none).
        { "int set = GameApp.MainSet;", "shell" },
        { "int set = FiveHands.Shell.GameApp.MainSet;", "shell" },
        { "string name = nameof(UIManager);", "shell" },
        { "string name = nameof(FiveHands.Shell.UIManager.Show);", "shell" },
        { "var d = TableDifficulty.Pro;", null },
        { "int n = UIManager.InternetFailuresAllowed;", "shell" },
        // Not a constant: the compiled reader sees it.
        { "var s = GameApp.Clock;", null },
        // Comments and texts use nothing.
        { "// int set = GameApp.MainSet;", null },
        { "/* nameof(UIManager) */ int x = 0;", null },
        { "string t = \"GameApp.MainSet\";", null },
        { "string t = @\"nameof(UIManager)\";", null },
        { "string t = \"\"\" GameApp.MainSet \"\"\";", null },
        { "char c = '\"'; int set = GameApp.MainSet;", "shell" },
    };

    [Theory]
    [MemberData(nameof(SourceCases))]
    public void TheSourceReaderSeesConstantsAndNamesTheCompiledCodeLosesTrackOf(string line, string? expected)
    {
        string source = "using FiveHands.Shell;\nnamespace FiveHands.Core;\ninternal static class Probe\n{\n    static void Use()\n    {\n        " + line + "\n    }\n}\n";
        var edges = SourceConstantUses.Of(typeof(GameApp).Assembly, [("core/Probe.cs", source)]);
        Assert.Equal(expected is null ? [] : new[] { expected }, edges.Select(e => e.To));
    }

    [Fact]
    public void AUsingStaticIsAUse()
    {
        string source = "using static FiveHands.Ui.UiKit;\nnamespace FiveHands.Core;\n";
        Assert.Equal(new[] { "ui" }, SourceConstantUses.Of(typeof(GameApp).Assembly, [("core/Probe.cs", source)]).Select(e => e.To));
    }

    private static Edge Probe(string from, string to) => new(from, to, "Probe." + from, "Probe." + to);
}
