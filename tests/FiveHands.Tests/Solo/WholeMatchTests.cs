using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Solo;
using FiveHands.Solo.Headless;

namespace FiveHands.Tests.Solo;

public class WholeMatchTests
{
    [Fact]
    public void Smoke()
    {
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions { Seed = 3, AutoPlayHuman = true });
        match.PlayToEnd();
        Assert.Equal(17, match.HumanPanel.FlightsStarted);
        Assert.Equal(17, match.ComputerPanel.FlightsStarted);
    }
}
