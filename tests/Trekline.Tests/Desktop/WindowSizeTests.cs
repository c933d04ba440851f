/*
 * Checks WindowModes.LargestSixteenByNine under a 1280x720 cap: a 1366x600 screen is limited by
 * its height, 600 * 16 / 9 giving 1066, while 200x100 still yields 320x180.
 */
using Trekline.App.Desktop;

namespace Trekline.Tests.Desktop;

public class WindowSizeTests
{
    [Theory]
    [InlineData(800, 600, 800, 450)]
    [InlineData(1024, 768, 1024, 576)]
    [InlineData(1280, 1024, 1280, 720)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1366, 600, 1066, 600)]
    [InlineData(200, 100, 320, 180)]
    public void The_window_opens_at_the_largest_sixteen_by_nine_size_that_fits_the_screen_and_at_most_1280x720(int screenW, int screenH, int w, int h)
    {
        Assert.Equal((w, h), WindowModes.LargestSixteenByNine(screenW, screenH, 1280, 720));
    }
}
