/*
 * Checks how HostMouse merges two sources, the presses the window reports between frames and the
 * button state polled at the frame, into the input of a test world. The order in each frame
 * matters: report presses with Pressed, call BeginFrame with the polled state, then Step the
 * world, and only then read Input. Without the reported presses, a click that begins and ends
 * between two polls would be lost. The last test covers the separate mapping from SDL button
 * numbers to the world's.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Tests.Common;

namespace Skirmish.Desktop.Tests;

public class HostMouseTests
{
    /// <summary>
    /// The MouseState constructor takes the buttons in the order left, middle, right, which differs
    /// from the order of the parameters here. The position stays at 0, 0, and the one test that
    /// needs a pointer sets it on the world's input.
    /// </summary>
    private static MouseState Polled(bool left = false, bool right = false, bool middle = false) =>
        new(0, 0, 0, left ? ButtonState.Pressed : ButtonState.Released, middle ? ButtonState.Pressed : ButtonState.Released,
            right ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released);

    // Presses the window told of between two frames, then whether polling sees the left button held at the frame.
    [Theory]
    [InlineData(1, false, true, true, true)]    // a click shorter than a frame: pressed and let go before it
    [InlineData(1, true, true, true, false)]    // pressed and still held
    [InlineData(0, true, true, true, false)]    // no events at all: polling alone still works
    [InlineData(2, false, true, true, true)]    // two clicks in one frame make one press
    [InlineData(0, false, false, false, false)] // nothing
    public void A_click_between_frames_reaches_the_world(int presses, bool heldWhenPolled, bool down, bool button, bool up)
    {
        using var t = new TestWorld();
        var mouse = new HostMouse(t.World.Input);
        // Only presses are reported, never releases. In the case (1, false) the poll finds the
        // button up, so the press and its release must both show in the same step; in (1, true)
        // the release has yet to come.
        for (var i = 0; i < presses; i++) mouse.Pressed(0);
        mouse.BeginFrame(active: true, Polled(left: heldWhenPolled));
        t.Step();

        Assert.Equal((down, button, up), (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0)));
        Assert.Equal(down, Input.GetButtonDown("Fire1"));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_clicks_the_button_under_the_pointer_once()
    {
        using var t = new TestWorld();
        t.World.Screen.Width = 1280;
        t.World.Screen.Height = 720;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var play = new GameObject("Play", canvas.Transform);
        // The offset of 100, 100 and the size of 200 by 50 cover 100 to 300 across and 100 to 150
        // along the other axis, so the pointer at 150, 120 is inside.
        play.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 50));
        play.AddComponent<Image>();
        var clicks = 0;
        play.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var mouse = new HostMouse(t.World.Input);
        t.World.Input.SetMousePosition(new Vector2(150, 120));
        // One idle frame runs first, so that the pointer is already in place over the button when
        // the press arrives.
        mouse.BeginFrame(active: true, Polled());
        t.Step();

        mouse.Pressed(0);
        mouse.BeginFrame(active: true, Polled());
        t.Step();
        // A further idle frame gives a repeated or late click the chance to show up before the
        // count is checked.
        mouse.BeginFrame(active: true, Polled());
        t.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_is_a_press_for_one_frame_only()
    {
        using var t = new TestWorld();
        var mouse = new HostMouse(t.World.Input);
        mouse.Pressed(0);
        mouse.BeginFrame(active: true, Polled());
        t.Step();
        Assert.True(Input.GetMouseButtonDown(0));

        mouse.BeginFrame(active: true, Polled());
        t.Step();
        Assert.Equal((false, false, false), (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0)));
    }

    [Fact]
    public void Let_go_and_pressed_again_between_two_frames_is_a_second_press()
    {
        using var t = new TestWorld();
        var mouse = new HostMouse(t.World.Input);
        mouse.BeginFrame(active: true, Polled(left: true));
        t.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        // Holding the button through a second frame gives no new press, so the one seen further
        // down can come only from the reported event.
        mouse.BeginFrame(active: true, Polled(left: true));
        t.Step();
        Assert.False(Input.GetMouseButtonDown(0));

        // Released and pressed again before the next frame: polling sees it held all along.
        mouse.Pressed(0);
        mouse.BeginFrame(active: true, Polled(left: true));
        t.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
    }

    [Theory]
    [InlineData(0, "Fire1")]
    [InlineData(1, "Fire2")]
    [InlineData(2, "Fire3")]
    public void Each_button_keeps_its_own_short_click(int button, string action)
    {
        using var t = new TestWorld();
        var mouse = new HostMouse(t.World.Input);
        mouse.Pressed(button);
        mouse.BeginFrame(active: true, Polled());
        t.Step();
        // Going through all the buttons shows that a press of one does not leak into the others.
        for (var b = 0; b < HostMouse.Buttons; b++) Assert.Equal(b == button, Input.GetMouseButtonDown(b));
        Assert.True(Input.GetButtonDown(action));
    }

    [Fact]
    public void A_click_while_another_window_is_in_front_counts_for_nothing_here()
    {
        using var t = new TestWorld();
        var mouse = new HostMouse(t.World.Input);
        mouse.Pressed(0);
        // Both sources say the left button is down, yet an inactive window must pass on neither.
        mouse.BeginFrame(active: false, Polled(left: true));
        t.Step();
        Assert.False(Input.GetMouseButton(0));

        // Nor is it kept for when this window comes to the front.
        mouse.BeginFrame(active: true, Polled());
        t.Step();
        Assert.False(Input.GetMouseButtonDown(0));
    }

    /// <summary>
    /// SDL numbers the buttons left 1, middle 2, right 3, while the world uses left 0, right 1,
    /// middle 2. Hence 3 becomes 1 and 2 stays 2, and -1 means the world has no such button.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    [InlineData(4, -1)]   // the side buttons are not the world's
    [InlineData(0, -1)]
    public void SDL_buttons_map_to_the_worlds(byte sdl, int world)
    {
        Assert.Equal(world, SdlMouseButtons.WorldButton(sdl));
    }
}
