/*
 * Passes once the project compiles and the runner finds the test.
 */
namespace FiveHands.RenderTests;

public class PlaceholderTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
