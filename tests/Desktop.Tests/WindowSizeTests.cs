namespace Desktop.Tests;

public class WindowSizeTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720, true)]
    [InlineData(100000, 100000, 1920, 1080, 1280, 720, false)]   // no window that size: the default
    [InlineData(3000, 2000, 1920, 1080, 1920, 1080, true)]       // bigger than the screen: cut to it
    [InlineData(-5, 0, 1920, 1080, 1280, 720, false)]
    [InlineData(100, 100, 1920, 1080, 640, 360, true)]           // raised to the minimum
    [InlineData(1280, 720, 1024, 600, 1024, 600, true)]
    [InlineData(1280, 720, 0, 0, 1280, 720, true)]               // screen unknown: as remembered
    [InlineData(16384, 16384, 0, 0, 16384, 16384, true)]
    public void A_remembered_size_is_fitted_to_the_screen(int w, int h, int sw, int sh, int ew, int eh, bool usable)
    {
        Assert.Equal((ew, eh, usable), WindowHost.FitToScreen(w, h, sw, sh));
    }
}
