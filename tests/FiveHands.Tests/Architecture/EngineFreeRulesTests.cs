using FiveHands.Shell;

namespace FiveHands.Tests.Architecture;

/// <summary>
/// The match rules and the hand evaluator are plain C#: no type of theirs uses the engine
/// (nodes, pictures, routines). The folder rules cannot say this, because the engine sits in a
/// sub-folder of platform, which both may use for the log and chance.
/// </summary>
public sealed class EngineFreeRulesTests
{
    private const string EngineNamespace = "FiveHands.Platform.Engine";

    [Theory]
    [InlineData("FiveHands.Core")]
    [InlineData("FiveHands.Hands")]
    public void The_rules_use_no_engine_type(string rulesNamespace)
    {
        var offending = typeof(GameApp).Assembly.GetTypes()
            .Where(t => t.Namespace == rulesNamespace)
            .SelectMany(t => FolderDependencies.UsedBy(t).SelectMany(FolderDependencies.Expand)
                .Where(u => u.Namespace is { } ns && ns.StartsWith(EngineNamespace, StringComparison.Ordinal))
                .Select(u => $"{FolderDependencies.Outermost(t).FullName} uses {u.FullName}"))
            .Distinct()
            .ToList();
        Assert.True(offending.Count == 0, "Engine types in the rules:\n" + string.Join("\n", offending));
    }
}
