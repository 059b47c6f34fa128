using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

public class WindowPlaceTests
{
    // Two screens side by side: 1920×1080 at the origin and 1280×1024 to its left.
    private static readonly (int, int, int, int)[] Screens = { (0, 0, 1920, 1080), (-1280, 0, 1280, 1024) };

    [Theory]
    [InlineData(100, 100, 1280, 720, true)]
    [InlineData(640, 360, 1280, 720, true)]       // touching the right and bottom edges
    [InlineData(641, 100, 1280, 720, false)]      // a pixel past the right edge
    [InlineData(-1200, 40, 1024, 768, true)]      // wholly on the left screen
    [InlineData(-400, 40, 1024, 768, false)]      // across the seam: on neither whole
    [InlineData(3000, 100, 800, 600, false)]      // a screen that is gone
    [InlineData(100, -30, 800, 600, false)]       // title bar above every screen
    public void A_remembered_place_is_used_only_while_the_window_fits_on_a_screen(int x, int y, int w, int h, bool fits)
    {
        Assert.Equal(fits, WindowPlace.Fits(x, y, w, h, Screens));
    }

    [Fact]
    public void No_screens_known_means_no_place_fits()
    {
        Assert.False(WindowPlace.Fits(0, 0, 100, 100, Array.Empty<(int, int, int, int)>()));
    }
}
