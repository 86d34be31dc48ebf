/*
 * Tests the on-screen frame statistics panel inside a world with a small game screen beneath it.
 * The constructor wires a hand-driven clock into the world's stats, loads a scene with a clickable
 * button and installs the overlay. Tests then press F3 or move the mouse, advance frames through
 * Step, and look at the overlay's state, its text or the list of draw commands. The world, rig and
 * draw list are fields, but xUnit creates a new instance for each test, so nothing carries over.
 */
using System.Numerics;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Ui;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Diagnostics;

public sealed class FrameStatsOverlayTests : IDisposable
{
    private readonly StatsRig m_Rig = new();
    private readonly TestWorld m_Test;
    private readonly UiDrawList m_Drawn = new();

    public FrameStatsOverlayTests()
    {
        // The stats have to be supplied when the world is made, so that its frames are measured on
        // the rig's clock.
        m_Test = new TestWorld(new WorldOptions { Stats = m_Rig.Stats });
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        World.Scenes.Register("Field", _ =>
        {
            // A game screen under the overlay, with a button in the corner the overlay covers.
            var screen = new GameObject("Game");
            screen.AddComponent<Canvas>();
            screen.AddComponent<RectTransform>();
            var menu = new GameObject("Menu Button", screen.Transform);
            menu.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(120, 50));
            Button button = menu.AddComponent<Button>();
            button.TargetGraphic = menu.AddComponent<Image>();
            // Counts clicks that reach the game, which is how the pointer test detects a panel
            // that swallows them.
            button.OnClick.AddListener(() => Clicks++);
        });
        World.Scenes.LoadScene("Field");
        UiSystem.Get().TextMeasurer = MetricTextMeasurer.Instance;
        Overlay = FrameStatsOverlay.Install(World);
    }

    private World World => m_Test.World;
    private FrameStatsOverlay Overlay { get; }
    private int Clicks { get; set; }

    public void Dispose() => m_Test.Dispose();

    /// <summary>One frame 20 ms after the last on the stats' clock.</summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock stands still while the world steps and moves only afterwards, so frames
            // are exactly 20 ms apart whatever the real speed of the machine.
            m_Test.Step();
            m_Rig.Now += StatsRig.Ms(20);
        }
    }

    /// <summary>
    /// Takes two frames: one in which the press is seen and one for the release, without which a
    /// second tap would not count as a new press.
    /// </summary>
    private void TapF3()
    {
        World.Input.SetKey(KeyCode.F3, true);
        Step();
        World.Input.SetKey(KeyCode.F3, false);
        Step();
    }

    private string DrawnText()
    {
        // Rebuilds the shared draw list and returns its text, so the tests see what would be drawn
        // and not just what the overlay stores.
        UiSystem.Get().BuildDrawList(m_Drawn);
        return string.Join("\n", m_Drawn.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text));
    }

    [Fact]
    public void F3_shows_and_hides_the_figures_over_the_game_screen()
    {
        Step(3);
        Assert.False(Overlay.Visible);
        Assert.DoesNotContain("fps", DrawnText(), StringComparison.Ordinal);

        TapF3();
        Assert.True(Overlay.Visible);
        var shown = DrawnText();
        Assert.Contains("fps", shown, StringComparison.Ordinal);
        // No traffic source was given to the stats, so the network figure reads offline.
        Assert.Contains("net offline", shown, StringComparison.Ordinal);
        // Drawn last, over the game's own canvas.
        UiSystem.Get().BuildDrawList(m_Drawn);
        Assert.Contains("net offline", m_Drawn.Commands.Last(c => c.Kind == UiDrawKind.Text).Text, StringComparison.Ordinal);

        TapF3();
        Assert.False(Overlay.Visible);
        Assert.DoesNotContain("fps", DrawnText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Holding_F3_toggles_once()
    {
        World.Input.SetKey(KeyCode.F3, true);
        // The key stays down for 30 frames, yet only the first may toggle. An even number of
        // toggles would leave the panel hidden.
        Step(30);
        Assert.True(Overlay.Visible);
        World.Input.SetKey(KeyCode.F3, false);
        Step(30);
        Assert.True(Overlay.Visible);
    }

    [Fact]
    public void The_panel_shows_each_window_of_figures_as_it_closes()
    {
        TapF3();
        // The tap covers just 40 ms of the one-second window, so no rate has been published yet.
        Assert.Contains("0 fps", Overlay.Text, StringComparison.Ordinal);
        // 20 ms a frame on the stats' clock: 50 frames a second.
        Step(60);
        // Sixty more frames add 1.2 s, enough to close the first window.
        Assert.StartsWith("50 fps", Overlay.Text, StringComparison.Ordinal);
        Assert.Contains($"objects {World.ObjectCount}", Overlay.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_overlay_stays_across_scene_loads_and_is_installed_once()
    {
        TapF3();
        // This load replaces the earlier scene and its objects, so the overlay has to be kept
        // across loads to remain visible.
        World.Scenes.LoadScene("Field");
        Step(2);
        Assert.True(Overlay.Visible);
        Assert.Contains("fps", DrawnText(), StringComparison.Ordinal);
        // Installing again returns the existing overlay, so a second panel is not stacked on the
        // first.
        Assert.Same(Overlay, FrameStatsOverlay.Install(World));
    }

    [Fact]
    public void The_panel_lets_the_pointer_through_to_the_game()
    {
        TapF3();
        // This point lies on the menu button, in the corner that the visible panel also covers.
        World.Input.SetMousePosition(new Vector2(40, 30));
        Step();
        // Press and release fall in separate frames, so the UI sees both halves of the click.
        World.Input.SetMouseButton(0, true);
        Step();
        World.Input.SetMouseButton(0, false);
        Step();
        Assert.Equal(1, Clicks);
    }
}
