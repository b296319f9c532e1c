using Client.GameStart;

namespace Client.Tests.GameStart;

public sealed class GameAPPTests
{
    [Theory]
    [InlineData(2400, 1080, 1600)]
    [InlineData(1920, 1080, 1280)]
    [InlineData(1334, 750, 1281)]
    [InlineData(2561, 1440, 1280)] // 1280.5, a tie: to even
    [InlineData(2563, 1440, 1282)] // 1281.5, a tie: to even
    [InlineData(1610, 1600, 724)]  // single precision gives exactly 724.5; double would give 725
    [InlineData(1441, 1440, 720)]  // single precision gives 720.49994; double would give 721
    [InlineData(1080, 2400, 324)]  // portrait
    public void TheMobileWidthKeepsTheAspectAt720LinesInSinglePrecision(int width, int height, int expected) =>
        Assert.Equal(expected, GameAPP.MobileWidth(width, height));
}
