/*
 * Tests the boundary between the game and the device: reading text resources, opening links, and
 * turning keys, mouse, text and gamepad into axes and buttons. Input is set on the world's Input
 * object and becomes visible through the static Input class after the next step, so each test sets
 * state, steps, then asserts.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Device;

public class DeviceTests
{
    [Theory]
    [InlineData("Texts/en", true)]
    [InlineData("../secret", false)]
    [InlineData("Texts/../../secret", false)]
    [InlineData("/etc/hostname", false)]
    public void Resources_are_read_only_from_inside_the_content_folder(string path, bool found)
    {
        using var dir = new TempFolder();
        var content = Path.Combine(dir.Path, "Content");
        Directory.CreateDirectory(Path.Combine(content, "Texts"));
        File.WriteAllText(Path.Combine(content, "Texts", "en.txt"), "1=Play");
        // This file really exists one level above the content folder, so the null for "../secret"
        // means the path was refused, not that nothing was there.
        File.WriteAllText(Path.Combine(dir.Path, "secret.txt"), "do not read");
        Assert.Equal(found, Resources.LoadText(content, path) != null);
    }

    [Theory]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url; rm -rf /", false)]
    [InlineData("https://example.org/page?a=1&b=$(id)", true)]
    [InlineData("market://details?id=com.skirmish.game", true)]
    public void Only_web_and_store_links_are_opened(string url, bool opened)
    {
        using var t = new TestWorld();
        var seen = new List<Uri>();
        // Records the link instead of launching anything. For refused links the list must stay
        // empty, which shows that the opener was not called at all.
        t.World.Application.UrlOpener = u => { seen.Add(u); return true; };
        Assert.Equal(opened, Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void Axes_smooth_toward_the_keys_snap_on_reversal_and_raw_axes_do_not_smooth()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var input = t.World.Input;
        input.SetKey(KeyCode.D, true);
        t.Step();
        // The axis moves 3 units per second: 0.3 in a frame of 0.1 s.
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        t.Step(5);
        // Six frames would add up to 1.8, but the axis stops at 1.
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        input.SetKey(KeyCode.D, false);
        input.SetKey(KeyCode.LeftArrow, true);
        t.Step();
        // On reversal the axis drops from 1 to 0 before moving, giving -0.3. Smoothing alone would
        // give 0.7.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 3);

        input.SetKey(KeyCode.LeftArrow, false);
        input.SetGamepad(new GamepadState(true, LeftStickY: 0.1f));
        // Five frames let the axis come back from -0.3 to exactly 0 without overshooting.
        t.Step(5);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical")); // inside the stick's dead zone
        input.SetGamepad(new GamepadState(true, LeftStickY: -0.8f));
        t.Step();
        // Beyond the dead zone the stick value passes through unscaled.
        Assert.Equal(-0.8f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void A_press_and_release_between_frames_counts_as_one_press_and_buttons_map_keys_mouse_and_pad()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        input.SetKey(KeyCode.G, true);
        // Both changes arrive before any frame runs, so looking only at the final key state would
        // miss the press.
        input.SetKey(KeyCode.G, false);
        input.SetMouseButton(0, true);
        input.AddText("ab");
        input.SetMousePosition(new Vector2(10, 20));
        t.Step();
        Assert.True(Input.GetKeyDown(KeyCode.G));
        Assert.True(Input.GetButtonDown("Fire3"));
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.Equal("ab", Input.InputString);
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);

        t.Step();
        Assert.False(Input.GetKeyDown(KeyCode.G));
        // The release is reported one frame after the press, so the two are not seen together.
        Assert.True(Input.GetButtonUp("Fire3"));
        Assert.True(Input.GetButton("Fire1"));
        Assert.False(Input.GetButtonDown("Fire1"));
        // Typed text lasts for one frame.
        Assert.Equal("", Input.InputString);

        input.SetMouseButton(0, false);
        input.SetGamepad(new GamepadState(true, A: true));
        t.Step();
        Assert.True(Input.GetButtonUp("Fire1"));
        Assert.True(Input.GetButtonDown("Jump"));
        // An unknown button name throws, so a misspelling does not pass for a button that is not
        // pressed.
        Assert.Throws<ArgumentException>(() => Input.GetButton("Fire9"));
    }
}
