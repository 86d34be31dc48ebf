/*
 * Drives ControlsManager with simulated touches, keys, mouse and gamepad, and checks the values it
 * publishes for movement, aim and actions. Each test builds a Rig, which sets up a world, a canvas
 * and the on-screen sticks, then changes InputState and steps the world before reading the
 * controls, because input only shows up in them after a frame. The mobile flag picks the source
 * under test: the sticks when true, keys, mouse and gamepad when false. Disposing the Rig disposes
 * its world.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Character;
using Skirmish.Game.Menus;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Character;

public class ControlsTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world already exists when the
        /// constructor creates the canvas and the controls in it.
        /// </summary>
        public readonly TestWorld Test = new();
        public readonly ControlsManager Controls;
        public readonly Transform Canvas;

        public Rig(bool mobile)
        {
            Test.World.Screen.Width = 1280;
            Test.World.Screen.Height = 720;
            Canvas = UiFactory.Canvas("Hud").Transform;
            Controls = new GameObject("Controls").AddComponent<ControlsManager>();
            Controls.mobileControls = mobile;
            Controls.CreateOnScreenSticks(Canvas);
            Test.Step();
        }

        public InputState Input => Test.World.Input;

        public void Step(int frames = 1) => Test.Step(frames);

        /// <summary>Screen pixel of a stick's centre (the canvas is at its reference size, one unit a pixel).</summary>
        public static Vector2 Centre(Joystick stick) => stick.touchArea!.Rect.Center;

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void A_touch_on_the_move_stick_exactly_on_its_horizontal_axis_runs_without_vertical_input()
    {
        using var rig = new Rig(mobile: true);
        var stick = rig.Controls.moveStick!;
        var c = Rig.Centre(stick);
        // The touch lies half a reach beyond the stick's limit, so the expected 1 also shows that
        // the value is clamped and not 1.5.
        rig.Input.SetMousePosition(c + new Vector2(stick.restriction * 1.5f, 0));
        rig.Input.SetMouseButton(0, true);
        rig.Step(2);

        Assert.True(stick.isHolding);
        Assert.Equal(1, rig.Controls.horizontal, 3);
        Assert.Equal(1, rig.Controls.horizontalRaw);
        Assert.Equal(0, rig.Controls.verticalRaw);
        Assert.Equal(1, stick.progress, 3);
        Assert.False(rig.Controls.jump);
        Assert.False(rig.Controls.holdingDown);

        rig.Input.SetMouseButton(0, false);
        rig.Step(2);
        Assert.Equal(0, rig.Controls.horizontal);
        Assert.Equal(0, rig.Controls.horizontalRaw);
    }

    /// <summary>
    /// Raw values are pure signs, so even 0.2 sideways gives 1. Jump and drop need a firmer push
    /// than a raw sign does: 0.45 up gives raw 1 but no jump while 0.9 jumps, and 0.3 down gives
    /// raw -1 but no drop while 0.8 drops.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.3f, 1, -1, false, false)]
    [InlineData(0.2f, 0.9f, 1, 1, true, false)]
    [InlineData(0f, -0.8f, 0, -1, false, true)]
    [InlineData(0.4f, 0.45f, 1, 1, false, false)]
    public void Stick_values_become_raw_signs_jumps_up_high_and_drops_down_low(float x, float y, float rawX, float rawY, bool jumps, bool drops)
    {
        using var rig = new Rig(mobile: true);
        var stick = rig.Controls.moveStick!;
        // Screen y is down, the stick's is up.
        rig.Input.SetMousePosition(Rig.Centre(stick) + new Vector2(x, -y) * stick.restriction);
        rig.Input.SetMouseButton(0, true);
        rig.Step(2);
        Assert.Equal(x, rig.Controls.horizontal, 2);
        Assert.Equal(y, rig.Controls.vertical, 2);
        Assert.Equal(rawX, rig.Controls.horizontalRaw);
        Assert.Equal(rawY, rig.Controls.verticalRaw);
        Assert.Equal(jumps, rig.Controls.jump);
        Assert.Equal(drops, rig.Controls.holdingDown);
    }

    [Fact]
    public void The_aim_stick_keeps_its_direction_when_let_go_but_stops_shooting()
    {
        using var rig = new Rig(mobile: true);
        var stick = rig.Controls.shootStick!;
        Assert.False(stick.snapsBack);
        var c = Rig.Centre(stick);
        // The press starts in the centre so that the stick is already held when the drag goes five
        // times its reach away.
        rig.Input.SetMousePosition(c);
        rig.Input.SetMouseButton(0, true);
        rig.Step();
        // Drag up and to the left, past the stick's reach.
        rig.Input.SetMousePosition(c + new Vector2(-3, -4) * stick.restriction);
        rig.Step(2);
        Assert.True(rig.Controls.shoot);
        // The drag (-3, -4) has length 5, so it is cut to the unit direction (-0.6, -0.8); turning
        // screen y upwards makes the second value 0.8.
        Assert.Equal(-0.6f, rig.Controls.aimX, 3);
        Assert.Equal(0.8f, rig.Controls.aimY, 3);

        rig.Input.SetMouseButton(0, false);
        rig.Step(3);
        Assert.False(stick.isHolding);
        Assert.False(rig.Controls.shoot);
        // The direction outlives the release because this stick does not snap back; shoot follows
        // the hold and has to be checked apart from the aim.
        Assert.Equal(-0.6f, rig.Controls.aimX, 3);
        Assert.Equal(0.8f, rig.Controls.aimY, 3);
    }

    [Fact]
    public void A_stick_that_snaps_back_returns_to_the_centre()
    {
        using var rig = new Rig(mobile: true);
        var stick = rig.Controls.moveStick!;
        // Hold and Release drive the stick without the mouse. The point is below the centre on
        // screen, so yValue is -1 while the knob's anchored position keeps the screen's sense and
        // moves by plus restriction.
        stick.Hold(Rig.Centre(stick) + new Vector2(0, stick.restriction));
        rig.Step();
        Assert.Equal(-1, stick.yValue, 3);
        Assert.Equal(new Vector2(0, stick.restriction), stick.stick!.AnchoredPosition);
        stick.Release();
        rig.Step();
        Assert.Equal(0, stick.yValue);
        Assert.Equal(Vector2.Zero, stick.stick.AnchoredPosition);
    }

    [Theory]
    [InlineData(KeyCode.W)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.UpArrow)]
    public void Jump_keys_set_jump_while_held_through_Jump(KeyCode key)
    {
        using var rig = new Rig(mobile: false);
        rig.Input.SetKey(key, true);
        rig.Step();
        Assert.True(rig.Controls.jump);
        // Jump must last as long as the key is down, not only for the frame in which it was
        // pressed.
        rig.Step(5);
        Assert.True(rig.Controls.jump);
        rig.Input.SetKey(key, false);
        rig.Step();
        Assert.False(rig.Controls.jump);
    }

    [Fact]
    public void An_on_screen_jump_button_is_not_undone_by_keys_that_are_not_pressed()
    {
        using var rig = new Rig(mobile: false);
        // No key is touched here, so the frames that follow must leave the value alone. If idle
        // keys wrote false each frame, an on-screen button could not hold a jump.
        rig.Controls.Jump(true);
        rig.Step(3);
        Assert.True(rig.Controls.jump);
        rig.Controls.Jump(false);
        rig.Step();
        Assert.False(rig.Controls.jump);
    }

    [Fact]
    public void Keyboard_and_mouse_move_drop_shoot_strike_throw_show_the_board_and_ask_for_the_menu()
    {
        using var rig = new Rig(mobile: false);
        // With mobile controls off the move stick exists but its object is inactive.
        Assert.False(rig.Controls.moveStick!.GameObject.ActiveSelf);
        int menus = 0;
        rig.Controls.MenuRequested += () => menus++;

        rig.Input.SetKey(KeyCode.A, true);
        rig.Input.SetKey(KeyCode.S, true);
        rig.Input.SetKey(KeyCode.Tab, true);
        rig.Input.SetMouseButton(0, true);
        rig.Input.SetMouseButton(2, true);
        rig.Input.SetKey(KeyCode.Escape, true);
        rig.Input.SetKey(KeyCode.Alpha2, true);
        rig.Step();
        var c = rig.Controls;
        Assert.Equal(-1, c.horizontalRaw);
        // The smoothed value has only begun to move after one frame, while horizontalRaw is at -1
        // at once.
        Assert.True(c.horizontal < 0 && c.horizontal > -1);
        Assert.True(c.holdingDown);
        Assert.True(c.showScoreboard);
        Assert.True(c.shoot);
        Assert.True(c.throwGrenade);
        Assert.False(c.melee);
        Assert.True(c.menuPressed);
        // Emotes count from zero, so the 2 key gives 1; -1 means that none was asked for.
        Assert.Equal(1, c.emotePressed);
        Assert.Equal(1, menus);

        // The earlier keys and buttons stay down for this second frame. Shoot lasts while held,
        // but the grenade, menu and emote values hold for one frame only, and MenuRequested must
        // not be raised again.
        rig.Input.SetMouseButton(1, true);
        rig.Step();
        Assert.True(c.melee);
        Assert.False(c.throwGrenade);
        Assert.False(c.menuPressed);
        Assert.Equal(-1, c.emotePressed);
        Assert.Equal(1, menus);
        Assert.True(c.shoot);

        rig.Input.ReleaseAll();
        rig.Step();
        Assert.False(c.shoot || c.showScoreboard || c.holdingDown);
        Assert.Equal(0, c.horizontalRaw);
    }

    [Fact]
    public void A_click_on_a_widget_does_not_shoot_and_typing_in_a_field_does_not_move()
    {
        using var rig = new Rig(mobile: false);
        var button = UiFactory.Button(rig.Canvas, "Resume");
        button.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        var field = UiFactory.InputField(rig.Canvas, "Say something");
        field.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(300, 50));
        rig.Step();

        // The middle of the 1280 by 720 screen, where the button is anchored, so the press lands
        // on the widget.
        rig.Input.SetMousePosition(new Vector2(640, 360));
        rig.Input.SetMouseButton(0, true);
        rig.Step(2);
        Assert.False(rig.Controls.shoot);
        rig.Input.SetMouseButton(0, false);
        rig.Step();

        // The field has to be selected and active before the keys go down; D and W would otherwise
        // run and jump.
        UiInput.Select(field.GameObject);
        field.ActivateInputField();
        rig.Step();
        rig.Input.SetKey(KeyCode.D, true);
        rig.Input.SetKey(KeyCode.W, true);
        rig.Step();
        Assert.Equal(0, rig.Controls.horizontalRaw);
        Assert.False(rig.Controls.jump);
    }

    [Fact]
    public void The_gamepads_right_stick_aims_when_it_is_pushed()
    {
        using var rig = new Rig(mobile: false);
        // A push of 0.1 is too small to count as aiming, so a stick resting slightly off centre
        // does not take over the aim.
        rig.Input.SetGamepad(new GamepadState(true, RightStickX: 0.1f));
        rig.Step();
        Assert.False(rig.Controls.aimWithStick);
        rig.Input.SetGamepad(new GamepadState(true, LeftStickX: -0.9f, RightStickX: 0.6f, RightStickY: -0.8f, RightTrigger: 1));
        rig.Step();
        Assert.True(rig.Controls.aimWithStick);
        // Both axes pass through with their signs unchanged, unlike the on-screen stick, whose y
        // is turned round.
        Assert.Equal(new Vector2(0.6f, -0.8f), new Vector2(rig.Controls.aimX, rig.Controls.aimY));
        // The gamepad keeps its analogue amount in horizontalRaw, where an on-screen stick gives
        // only -1, 0 or 1.
        Assert.Equal(-0.9f, rig.Controls.horizontalRaw, 3);
        Assert.True(rig.Controls.shoot);
    }
}
