using Skirmish.Engine.Storage;

namespace Skirmish.Desktop.Tests;

public class WindowPlacementTests
{
    private static readonly (int X, int Y, int Width, int Height) s_Display = (0, 0, 1920, 1080);

    [Theory]
    // x, y, width, height saved  ->  x, y, width, height after fitting on a 1920×1080 display
    [InlineData(100, 50, 1280, 720, 100, 50, 1280, 720)]        // inside: untouched
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]            // larger than the display
    [InlineData(1800, 900, 1280, 720, 640, 360, 1280, 720)]     // reaching past the right and bottom edges
    [InlineData(5000, 4000, 800, 600, 1120, 480, 800, 600)]     // wholly off the display (a monitor since unplugged)
    [InlineData(-900, -300, 1280, 720, 0, 0, 1280, 720)]        // past the left and top edges
    [InlineData(10, 10, 100, 50, 10, 10, 640, 360)]             // too small to use: the smallest size that fits the menus
    [InlineData(-5000, 200, 3000, 500, 0, 200, 1920, 500)]      // too wide and off to the left
    public void A_saved_placement_is_brought_inside_the_display(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, false).FitInside(s_Display);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), fitted);
    }

    [Fact]
    public void A_display_smaller_than_the_smallest_window_wins_over_the_minimum()
    {
        var fitted = new WindowPlacement(0, 0, 1280, 720, false).FitInside((0, 0, 600, 300));
        Assert.Equal((600, 300), (fitted.Width, fitted.Height));
    }

    [Fact]
    public void A_display_away_from_the_origin_is_fitted_into_where_it_is()
    {
        var fitted = new WindowPlacement(0, 0, 800, 600, true).FitInside((1920, 100, 1280, 1024));
        Assert.Equal(new WindowPlacement(1920, 100, 800, 600, true), fitted);
    }

    [Fact]
    public void An_unplaced_window_keeps_no_position_but_its_size_is_fitted()
    {
        var fitted = WindowPlacement.Default.FitInside((0, 0, 1024, 600));
        Assert.False(fitted.HasPosition);
        Assert.Equal((1024, 600), (fitted.Width, fitted.Height));
    }

    [Theory]
    [InlineData(120, 80, 1600, 900, true)]
    [InlineData(WindowPlacement.Unplaced, WindowPlacement.Unplaced, 1024, 768, false)]
    [InlineData(-1200, 0, 800, 600, false)] // a monitor left of the main one has negative positions
    public void The_placement_comes_back_from_the_profile_as_it_was_saved(int x, int y, int w, int h, bool fullScreen)
    {
        using var store = DeviceStore.InMemory();
        var saved = new WindowPlacement(x, y, w, h, fullScreen);
        saved.Save(store);
        Assert.Equal(saved, WindowPlacement.Load(store));
    }

    [Fact]
    public void A_profile_that_never_saved_a_window_opens_the_default_one()
    {
        using var store = DeviceStore.InMemory();
        Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(store));
    }

    [Fact]
    public void Saving_a_window_without_a_position_forgets_the_old_position()
    {
        using var store = DeviceStore.InMemory();
        new WindowPlacement(300, 200, 1280, 720, false).Save(store);
        WindowPlacement.Default.Save(store);
        Assert.False(WindowPlacement.Load(store).HasPosition);
    }
}
