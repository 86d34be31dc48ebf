/*
 * Checks how a character falls through a one-way platform when down is held. Tests place bodies
 * just above a surface, let them settle, set holdingDown, and then compare the height of the feet
 * with the surface tops. The drop works by ignoring collisions between one character's shapes and
 * one platform, so it must end with those pairs restored and must not affect other characters.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Tests.Common;
using static Skirmish.Game.Tests.Character.CharacterKit;

namespace Skirmish.Game.Tests.Character;

public class DropThroughTests
{
    [Fact]
    public void Holding_down_on_a_one_way_platform_drops_to_the_floor_below_and_the_platform_holds_again_afterwards()
    {
        using var w = new TestWorld();
        Floor(0);
        var platform = CharacterKit.Platform(4);
        // Starting 0.02 above the top lets the body settle onto the platform from above instead of
        // overlapping it.
        var mc = Body(new Vector2(0, 4.02f));
        w.Host.RunFor(0.5);
        Assert.True(mc.isGrounded);
        Assert.Equal(4, Feet(mc), 1);

        mc.holdingDown = true;
        w.Step();
        Assert.True(mc.IsDroppingThrough);
        w.Step();
        // Down is let go after two frames, long before the floor is reached, so the drop has to
        // finish without the key.
        mc.holdingDown = false;
        w.Host.RunFor(1.5);
        Assert.Equal(0, Feet(mc), 1);
        Assert.True(mc.isGrounded);
        Assert.False(mc.IsDroppingThrough);
        var shapes = new List<Collider2D>();
        mc.GameObject.GetComponents(shapes);
        // Each of the body's colliders is checked, since a single pair left ignored could spoil
        // later landings.
        foreach (var shape in shapes)
            Assert.False(Physics2D.GetIgnoreCollision(shape, platform));

        // Jump up through it from below and land on it from above, as before.
        mc.jumpForce = 10;
        // With 9.81 as gravity, 10 * 10 / (2 * 9.81) is about 5.1 units, enough to clear the top
        // at 4.
        mc.Jump();
        w.Host.RunFor(2);
        Assert.Equal(4, Feet(mc), 1);
    }

    [Fact]
    public void Down_in_the_air_or_on_solid_ground_does_nothing()
    {
        using var w = new TestWorld();
        Floor(0);
        var mc = Body(new Vector2(0, 0.02f));
        mc.holdingDown = true;
        w.Host.RunFor(0.5);
        Assert.False(mc.IsDroppingThrough);
        Assert.Equal(0, Feet(mc), 1);
    }

    [Fact]
    public void A_remote_or_dead_character_never_drops_on_its_own()
    {
        using var w = new TestWorld();
        CharacterKit.Platform(4);
        var remote = Body(new Vector2(0, 4.02f), mine: false);
        var dead = Body(new Vector2(3, 4.02f), "Dead");
        w.Host.RunFor(0.5);
        // Set only after landing, so the body is standing on the platform when down is held.
        dead.isDead = true;
        remote.holdingDown = dead.holdingDown = true;
        w.Host.RunFor(0.5);
        Assert.False(remote.IsDroppingThrough);
        Assert.False(dead.IsDroppingThrough);
        Assert.Equal(4, Feet(dead), 1);
    }

    [Fact]
    public void Only_the_character_that_drops_passes_others_on_the_platform_keep_standing()
    {
        using var w = new TestWorld();
        Floor(0);
        CharacterKit.Platform(4, width: 8);
        var dropper = Body(new Vector2(-2, 4.02f));
        var stayer = Body(new Vector2(2, 4.02f), "Stayer");
        w.Host.RunFor(0.5);
        dropper.holdingDown = true;
        w.Host.RunFor(1.5);
        Assert.Equal(0, Feet(dropper), 1);
        Assert.Equal(4, Feet(stayer), 1);
    }

    [Fact]
    public void While_passing_the_platform_is_not_ground_so_the_character_cannot_jump_off_it_mid_drop()
    {
        using var w = new TestWorld();
        // The floor is far below, so after four frames nothing but the platform could make the
        // body grounded.
        Floor(-10);
        CharacterKit.Platform(4);
        var mc = Body(new Vector2(0, 4.02f));
        w.Host.RunFor(0.5);
        mc.holdingDown = true;
        w.Step(4);
        Assert.True(mc.IsDroppingThrough);
        Assert.False(mc.isGrounded);
    }
}
