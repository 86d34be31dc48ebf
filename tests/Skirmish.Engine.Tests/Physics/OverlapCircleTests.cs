/*
 * Checks that a circle query finds a shape by its real outline, for boxes, circles, edges and a
 * shape offset on a rotated body. Level fills the current world, so a TestWorld has to exist
 * before it is called. The shapes lie far apart, so a query of radius 0.5 meets at most one of
 * them.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Tests.Common;
using static Skirmish.Engine.Tests.Physics.PhysicsScene;

namespace Skirmish.Engine.Tests.Physics;

public class OverlapCircleTests
{
    static void Level()
    {
        var tilted = Box("Tilted", Vector2.Zero, new Vector2(2, 2));
        tilted.Transform.Rotation = 45;
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.AddComponent<CircleCollider2D>().Radius = 1;
        var edge = new GameObject("Edge");
        edge.Transform.Position = new Vector3(10, 0, 0);
        edge.AddComponent<EdgeCollider2D>().SetPoints([Vector2.Zero, new Vector2(2, 0)]);
        var carrier = new GameObject("Carrier");
        carrier.Transform.Position = new Vector3(20, 0, 0);
        carrier.Transform.Rotation = 90;
        var rb = carrier.AddComponent<Rigidbody2D>();
        // Without gravity the carrier stays in place during the frame that runs before the query.
        rb.GravityScale = 0;
        var arm = carrier.AddComponent<BoxCollider2D>();
        // The carrier is turned by 90 degrees, so the offset (2, 0) points up and the box is
        // centred on (20, 2).
        arm.Offset = new Vector2(2, 0);
        arm.Size = new Vector2(1, 1);
        Box("Big", new Vector2(40, 0), new Vector2(10, 10));
    }

    /// <summary>
    /// Points lie just inside or outside reach. The tilted square's corner is at 1.414, so with
    /// radius 0.5 it is found up to 1.914. The edge is reached from both sides and past its end at
    /// 12. (22, 0) is where the arm would be without rotation, and (40, 0) puts the circle wholly
    /// inside the big box, touching no side.
    /// </summary>
    [Theory]
    [InlineData(1.414f + 0.5f - 0.03f, 0, "Tilted")]
    [InlineData(1.414f + 0.5f + 0.04f, 0, null)]
    [InlineData(6.45f, 0, "Ball")]
    [InlineData(6.55f, 0, null)]
    [InlineData(11, 0.45f, "Edge")]
    [InlineData(11, -0.45f, "Edge")]
    [InlineData(11, 0.56f, null)]
    [InlineData(12.45f, 0, "Edge")]
    [InlineData(12.56f, 0, null)]
    [InlineData(20, 2.9f, "Carrier")]
    [InlineData(22, 0, null)]
    [InlineData(40, 0, "Big")]
    public void A_circle_finds_exactly_the_shapes_it_reaches(float x, float y, string? expected)
    {
        using var w = new TestWorld();
        Level();
        w.Step();
        var hits = Physics2D.OverlapCircleAll(new Vector2(x, y), 0.5f);
        if (expected is null) Assert.Empty(hits);
        else Assert.Equal(expected, Assert.Single(hits).Name);
    }
}
