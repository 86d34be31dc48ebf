/*
 * Runs two worlds side by side and checks that bodies, gravity and layer rules set in one do not
 * reach the other. Static physics calls and new objects go to whichever world is current, so each
 * block of setup or checks sits inside a MakeCurrent scope.
 */
using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Physics;
using static Skirmish.Engine.Tests.Physics.PhysicsScene;

namespace Skirmish.Engine.Tests.Physics;

public class WorldIsolationTests
{
    [Fact]
    public void Two_worlds_keep_their_own_physics_layers_and_settings()
    {
        using var a = new World(new WorldOptions { Name = "a", Seed = 1, RethrowComponentExceptions = true });
        using var b = new World(new WorldOptions { Name = "b", Seed = 1, RethrowComponentExceptions = true });
        Rigidbody2D fallerA, fallerB;
        using (a.MakeCurrent())
        {
            Box("Ground", new Vector2(0, -0.5f), new Vector2(10, 1));
            fallerA = Body("Faller", new Vector2(0, 3), new Vector2(1, 1));
        }
        using (b.MakeCurrent())
        {
            fallerB = Body("Faller", new Vector2(0, 3), new Vector2(1, 1));
            // Set while b is current, so a must still read -9.81 afterwards.
            Physics2D.Gravity = new Vector2(0, -20);
            Physics2D.IgnoreLayerCollision(PhysicsLayers.Default, PhysicsLayers.Player);
        }
        new HeadlessHost(a).RunFor(1.5);
        new HeadlessHost(b).RunFor(1.5);
        using (a.MakeCurrent())
        {
            Assert.Equal(0.5f, fallerA.Position.Y, 0.05f); // stood on its own ground
            Assert.False(Physics2D.GetIgnoreLayerCollision(PhysicsLayers.Default, PhysicsLayers.Player));
            Assert.Equal(-9.81f, Physics2D.Gravity.Y);
        }
        using (b.MakeCurrent())
        {
            // Free fall at -20 for 1.5 s gives about 3 - 22.5 = -19.5, whereas a's gravity would
            // give only about -8. The limit of -15 thus proves b's own gravity as well as the
            // missing ground.
            Assert.True(fallerB.Position.Y < -15, $"world b has no ground, yet its body stopped at {fallerB.Position}");
            Assert.Null(Physics2D.OverlapCircle(new Vector2(0, -0.5f), 0.2f));
        }
    }
}
