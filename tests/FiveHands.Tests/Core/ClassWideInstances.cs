namespace FiveHands.Tests.Core;

/// <summary>
/// Tests that check class-wide <c>Instance</c> references: they run alone, since any test that
/// builds a screen object elsewhere would take the reference over meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideInstances
{
    public const string Name = "Class-wide instances";
}
