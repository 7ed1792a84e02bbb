/*
 * Holds one test that passes whenever the project compiles and runs.
 */
namespace FiveHands.RoomServer.Tests;

public class PlaceholderTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
