/*
 * Drives MovementController through its public fields and checks the speed, ground and jump state
 * that come out. A test writes inputX, movement, isMine or isDead, steps the world, and reads back
 * the command, the flags and the rigid body. Body puts a character's feet at the given point, so
 * tests that need ground start it just above a floor.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Tests.Common;
using static Skirmish.Game.Tests.Character.CharacterKit;

namespace Skirmish.Game.Tests.Character;

public class MovementTests
{
    /// <summary>
    /// Speed is moveSpeed / 10 times the input: 60 / 10 * -0.5 = -3. Three frames pass before
    /// measuring, so the start-up does not count towards the distance.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 0.5f)]
    [InlineData(60f, 1f, 6f)]
    [InlineData(60f, -0.5f, -3f)]
    public void A_grounded_owned_character_runs_at_move_speed_over_ten(float moveSpeed, float input, float unitsPerSecond)
    {
        using var w = new TestWorld();
        Floor(0);
        var mc = Body(new Vector2(0, 0.01f));
        mc.moveSpeed = moveSpeed;
        w.Host.RunFor(0.5);
        Assert.True(mc.isGrounded);

        mc.inputX = input;
        w.Step(3);
        var start = Pos(mc).X;
        w.Host.RunFor(1);
        Assert.Equal(unitsPerSecond, Pos(mc).X - start, 1);
        Assert.Equal(unitsPerSecond, mc.rg!.Velocity.X, 3);
    }

    /// <summary>
    /// The command loses one unit a second: about 0.5 is left after half a second, and after 1.05
    /// seconds it must rest at exactly zero, not run on into the negative. The height of 50 keeps
    /// the character airborne throughout.
    /// </summary>
    [Fact]
    public void Leaving_a_ledge_at_full_speed_with_no_input_fades_the_command_from_one_to_zero_over_a_second()
    {
        using var w = new TestWorld();
        var mc = Body(new Vector2(0, 50));
        mc.movement = new Vector2(1, 0);
        w.Step();
        Assert.False(mc.isGrounded);

        w.Host.RunFor(0.5);
        Assert.Equal(0.5f, mc.movement.X, 1);
        Assert.True(mc.rg!.Velocity.X > 0);
        w.Host.RunFor(0.55);
        Assert.Equal(0f, mc.movement.X);
        Assert.Equal(0f, mc.rg.Velocity.X);
    }

    /// <summary>
    /// One frame's time is taken off the held input once, not frame after frame: -1 + 1/60 =
    /// -0.9833 still holds after 60 frames.
    /// </summary>
    [Fact]
    public void Input_held_in_the_air_is_weakened_by_the_frame_time_and_does_not_fade_further()
    {
        using var w = new TestWorld();
        var mc = Body(new Vector2(0, 50));
        mc.inputX = -1;
        w.Host.RunFor(1);
        Assert.Equal(-1 + 1 / 60f, mc.movement.X, 4);
    }

    /// <summary>
    /// Without gravity both characters hang still, so only the move changes the probe. The other's
    /// centre goes half a body plus 0.1 below the hero's feet, leaving a gap of 0.1 above its head.
    /// </summary>
    [Fact]
    public void The_ground_probe_counts_another_characters_shape_and_never_its_own()
    {
        using var w = new TestWorld();
        var hero = Body(new Vector2(0, 20));
        var other = Body(new Vector2(5, 20), "Other");
        hero.rg!.GravityScale = other.rg!.GravityScale = 0;
        w.Step();
        Assert.False(hero.isGrounded);

        // The other character stands right under the hero's feet, in mid-air.
        other.Transform.Position = new Vector3(0, 20 - CharacterShape.BodyHeight / 2 - 0.1f, 0);
        w.Step();
        Assert.True(hero.isGrounded);
        Assert.True(hero.allowJump);
    }

    /// <summary>
    /// The pad's trigger spans heights 0 to 0.5, so a character standing on the floor is inside it.
    /// </summary>
    [Fact]
    public void Standing_in_a_jump_pad_grounds_the_character_but_forbids_a_jump()
    {
        using var w = new TestWorld();
        Floor(0);
        var pad = new GameObject("Pad") { Tag = MovementController.JumpPadTag };
        pad.Transform.Position = new Vector3(0, 0.25f, 0);
        var trigger = pad.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(2, 0.5f);
        trigger.IsTrigger = true;
        var mc = Body(new Vector2(0, 0.01f));
        w.Host.RunFor(0.3);
        Assert.True(mc.isGrounded);
        Assert.False(mc.allowJump);
    }

    /// <summary>
    /// The velocity is read before any step, so Jump must set it at once: 50 / 10 = 5 across and 9
    /// up. Ninety frames outlast the rise of about 0.9 seconds.
    /// </summary>
    [Fact]
    public void A_jump_sets_the_vertical_speed_keeps_the_horizontal_and_uses_up_the_jump()
    {
        using var w = new TestWorld();
        Floor(0);
        var mc = Body(new Vector2(0, 0.01f));
        mc.jumpForce = 9;
        mc.moveSpeed = 50;
        mc.inputX = 1;
        w.Host.RunFor(0.5);
        mc.Jump();
        Assert.Equal(new Vector2(5, 9), mc.rg!.Velocity);
        Assert.False(mc.allowJump);
        var peak = 0f;
        for (int i = 0; i < 90; i++) { w.Step(); peak = MathF.Max(peak, Feet(mc)); }
        // v² / 2g under the default gravity.
        Assert.InRange(peak, 3.8f, 4.3f);
    }

    /// <summary>
    /// Input on a remote character must give no speed; one step after ownership returns, mass and
    /// gravity scale are both back at 1.
    /// </summary>
    [Fact]
    public void A_remote_character_is_heavy_and_weightless_and_its_velocity_is_left_alone_until_it_is_ours_again()
    {
        using var w = new TestWorld();
        var fresh = Body(new Vector2(3, 10), mine: false);
        w.Step();
        Assert.Equal(1000, fresh.rg!.Mass);
        Assert.Equal(0, fresh.rg.GravityScale);
        var y = Pos(fresh).Y;
        fresh.inputX = 1;
        w.Host.RunFor(0.5);
        Assert.Equal(y, Pos(fresh).Y, 3);
        Assert.Equal(0, fresh.rg.Velocity.X);

        fresh.isMine = true;
        w.Step();
        Assert.Equal(1, fresh.rg.Mass);
        Assert.Equal(1, fresh.rg.GravityScale);
    }

    [Fact]
    public void A_dead_character_drops_its_command()
    {
        using var w = new TestWorld();
        Floor(0);
        var mc = Body(new Vector2(0, 0.01f));
        mc.moveSpeed = 50;
        mc.inputX = 1;
        w.Host.RunFor(0.3);
        mc.isDead = true;
        w.Step(2);
        Assert.Equal(0, mc.movement.X);
        Assert.Equal(0, mc.inputX);
        Assert.Equal(0, mc.rg!.Velocity.X, 3);
    }
}
