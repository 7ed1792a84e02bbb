namespace FiveHands.Tests.Core;

/// <summary>
/// A collection some tests still name. Class-wide references are per app now, so it no longer
/// keeps its tests away from the others; its tests only run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClassWideInstances
{
    public const string Name = "Class-wide instances";
}
