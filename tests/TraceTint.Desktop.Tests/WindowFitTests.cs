namespace TraceTint.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)] // fits: unchanged
    [InlineData(1366, 768, 432, 768)] // a laptop screen: shrunk to its height, shape kept
    [InlineData(1366, 674, 379, 674)] // the same less panels and a title bar
    [InlineData(400, 2000, 400, 711)] // narrow: shrunk to its width
    [InlineData(200, 200, 240, 320)] // never below the smallest window
    [InlineData(0, 0, 540, 960)] // unknown screen: unchanged
    public void The_default_window_shrinks_to_the_work_area_keeping_its_shape(int areaWidth, int areaHeight, int width, int height) =>
        Assert.Equal((width, height), WindowFit.Fit(WindowFit.DefaultWidth, WindowFit.DefaultHeight, areaWidth, areaHeight));
}
