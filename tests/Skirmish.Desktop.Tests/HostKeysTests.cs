using Microsoft.Xna.Framework.Input;
using Skirmish.Engine;
using Skirmish.Tests.Common;

namespace Skirmish.Desktop.Tests;

public class HostKeysTests
{
    // What the window tells between two frames: 'd' a key event down, 'u' up; then what polling sees at the frame.
    [Theory]
    [InlineData("d u", false, true, true, true)]        // a tap shorter than a frame: down and up in one frame
    [InlineData("d", true, true, true, false)]          // pressed and still held
    [InlineData("d d d u", false, true, true, true)]    // key repeats of one press
    [InlineData("", true, true, true, false)]           // no events at all: polling alone still works
    [InlineData("d u d u", false, true, true, true)]    // two taps in one frame make one press
    public void A_press_between_frames_reaches_the_world(string events, bool heldWhenPolled, bool down, bool key, bool up)
    {
        using var t = new TestWorld();
        var keys = new HostKeys(t.World.Input);
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (e == "d") keys.Down(Keys.Space);
            else keys.Up(Keys.Space);
        }
        keys.BeginFrame(heldWhenPolled ? new KeyboardState(Keys.Space) : new KeyboardState());
        t.Step();

        Assert.Equal(down, Input.GetKeyDown(KeyCode.Space));
        Assert.Equal(key, Input.GetKey(KeyCode.Space));
        Assert.Equal(up, Input.GetKeyUp(KeyCode.Space));
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(keys.Pressed(Keys.Space));
    }

    [Fact]
    public void A_tap_is_a_press_for_one_frame_and_a_release_on_the_next()
    {
        using var t = new TestWorld();
        var keys = new HostKeys(t.World.Input);
        keys.Down(Keys.F11);
        keys.Up(Keys.F11);
        keys.BeginFrame(new KeyboardState());
        t.Step();
        Assert.True(keys.Pressed(Keys.F11));
        Assert.True(Input.GetKeyDown(KeyCode.F11));

        keys.BeginFrame(new KeyboardState());
        t.Step();
        Assert.False(keys.Pressed(Keys.F11));
        Assert.False(Input.GetKeyDown(KeyCode.F11));
        Assert.False(Input.GetKey(KeyCode.F11));
    }

    [Fact]
    public void Polling_lets_go_of_a_key_whose_release_event_never_came()
    {
        using var t = new TestWorld();
        var keys = new HostKeys(t.World.Input);
        keys.Down(Keys.A);
        keys.BeginFrame(new KeyboardState(Keys.A));
        t.Step();
        Assert.True(Input.GetKey(KeyCode.A));

        // The release happened while another window had the keyboard.
        keys.BeginFrame(new KeyboardState());
        t.Step();
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.False(keys.Pressed(Keys.A));
    }
}
