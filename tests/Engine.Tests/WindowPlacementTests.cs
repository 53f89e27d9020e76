using KvzTower.Engine;

namespace Engine.Tests;

public sealed class WindowPlacementTests
{
    [Theory]
    //          monitor w, h   | window x, y, w, h
    [InlineData(1366, 768, 489, 38, 388, 691)]     // a small laptop: all of it on screen
    [InlineData(1920, 1080, 687, 54, 546, 972)]
    [InlineData(3840, 2160, 1380, 120, 1080, 1920)] // 4K: the canvas's own size, no larger
    [InlineData(400, 900, 20, 130, 360, 640)]      // narrower than 9:16: the width decides
    [InlineData(280, 500, 5, 10, 270, 480)]        // tiny: the minimum holds
    public void The_first_window_is_nine_tenths_of_the_monitor_high_and_centred(int mw, int mh, int x, int y, int w, int h)
    {
        var r = WindowPlacement.FirstStart(new ScreenRect(0, 0, mw, mh));
        Assert.Equal(new ScreenRect(x, y, w, h), r);
    }

    public static TheoryData<ScreenRect, ScreenRect> Saved => new()
    {
        { new(100, 50, 600, 900), new(100, 50, 600, 900) },        // fits: unchanged
        { new(5000, 300, 600, 900), new(1320, 180, 600, 900) },    // its monitor is gone: moved onto the first, wholly
        { new(2000, 10, 600, 900), new(2000, 10, 600, 900) },      // on the second monitor
        { new(-300, -40, 600, 900), new(0, 0, 600, 900) },         // partly off the top left
        { new(0, 0, 100, 100), new(0, 0, 270, 480) },              // below the minimum
        { new(0, 0, 3000, 3000), new(0, 0, 1920, 1080) },          // larger than its monitor
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void A_saved_window_comes_back_clamped_onto_a_monitor(ScreenRect saved, ScreenRect expected)
    {
        var monitors = new[] { new ScreenRect(0, 0, 1920, 1080), new ScreenRect(1920, 0, 1280, 1024) };
        Assert.Equal(expected, WindowPlacement.Restore(saved, monitors));
    }
}
