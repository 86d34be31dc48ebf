/*
 * Checks that a single pair of shapes can be told to ignore each other, that the pair can be made
 * solid again, and that disabling a shape drops the setting. The tests change the pair through
 * Physics2D.IgnoreCollision and then let bodies fall, so the resting height shows whether the pair
 * collides. In the height checks the last argument is the integer 1, which means rounding to one
 * decimal place and not a tolerance of 1.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Tests.Common;
using static Skirmish.Engine.Tests.Physics.PhysicsScene;

namespace Skirmish.Engine.Tests.Physics;

public class IgnoreCollisionTests
{
    [Fact]
    public void An_ignored_pair_passes_through_each_other_while_other_bodies_still_collide_()
    {
        using var w = new TestWorld();
        var floor = Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var ghost = Body("Ghost", new Vector2(-2, 3), new Vector2(1, 1));
        var solid = Body("Solid", new Vector2(2, 3), new Vector2(1, 1));
        var log = ghost.GameObject.AddComponent<ContactLog>();
        var ghostShape = ghost.GameObject.GetComponent<BoxCollider2D>()!;
        Physics2D.IgnoreCollision(ghostShape, floor);
        // The pair is asked for in the opposite order from the one it was set in, since ignoring
        // has no direction.
        Assert.True(Physics2D.GetIgnoreCollision(floor, ghostShape));
        w.Host.RunFor(1.2);

        Assert.True(Pos(ghost).Y < -1);
        Assert.Equal(0.5f, Pos(solid).Y, 1);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_pair_made_solid_again_while_overlapping_a_platform_from_below_keeps_passing_and_then_lands_from_above()
    {
        using var w = new TestWorld();
        var platform = Box("Platform", new Vector2(0, 4), new Vector2(6, 0.5f), layer: PhysicsLayers.Platforms);
        platform.UsedByEffector = true;
        platform.GameObject.AddComponent<PlatformEffector2D>();
        var rb = Body("Faller", new Vector2(0, 4.8f), new Vector2(1, 1));
        var shape = rb.GameObject.GetComponent<BoxCollider2D>()!;
        w.Host.RunFor(0.5);
        Assert.Equal(4.75f, Pos(rb).Y, 1);

        Physics2D.IgnoreCollision(shape, platform);
        // Fifteen frames are a quarter of a second, in which the body drops about 0.3. It then
        // still overlaps the platform, so the pair becomes solid in the middle of a passage.
        w.Step(15);
        Assert.True(Pos(rb).Y < 4.75f - 0.1f);
        Physics2D.IgnoreCollision(shape, platform, false);
        w.Host.RunFor(1);
        // The body must go on falling instead of being pushed back up onto the platform.
        Assert.True(Pos(rb).Y < 2);

        rb.Position = new Vector2(0, 6);
        rb.Velocity = Vector2.Zero;
        w.Host.RunFor(1.5);
        Assert.Equal(4.75f, Pos(rb).Y, 1);
    }

    [Fact]
    public void Switching_a_shape_off_forgets_what_it_ignored()
    {
        using var w = new TestWorld();
        var floor = Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var rb = Body("Faller", new Vector2(0, 3), new Vector2(1, 1));
        var shape = rb.GameObject.GetComponent<BoxCollider2D>()!;
        Physics2D.IgnoreCollision(shape, floor);
        // Disabling alone must forget the pair. The answer is read right after enabling, before a
        // step runs, and the landing then confirms it.
        shape.Enabled = false;
        shape.Enabled = true;
        Assert.False(Physics2D.GetIgnoreCollision(shape, floor));
        w.Host.RunFor(1.5);
        Assert.Equal(0.5f, Pos(rb).Y, 1);
    }
}
