/*
 * Checks what components hear when shapes touch: enter, stay and exit for triggers, hit and unhit
 * for solid contacts. ContactLog components on one or both sides record events as text such as
 * "enter:Faller", and also keep the colliders and collisions they were given. A test moves bodies
 * by falling, by velocity or by teleport, runs some frames and compares the logs. The remaining
 * tests cover contacts on child shapes, handlers that throw, and a large number of contacts at
 * once.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Tests.Common;
using static Skirmish.Engine.Tests.Physics.PhysicsScene;

namespace Skirmish.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// An empty marker, there so that a lookup from a child shape up to its parent has a component
    /// type to find.
    /// </summary>
    sealed class Character : Component;

    [Fact]
    public void A_body_falling_through_a_trigger_gets_one_enter_then_stays_then_one_exit_on_both_sides()
    {
        using var w = new TestWorld();
        var zone = Box("Zone", new Vector2(0, 5), new Vector2(4, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var rb = Body("Faller", new Vector2(0, 9), new Vector2(1, 1));
        var bodyLog = rb.GameObject.AddComponent<ContactLog>();
        // The zone spans y 4 to 6 and the body is 1 high, so they touch while its centre is
        // between 6.5 and 3.5. Nothing lies below, and 2.5 seconds of fall take it far past the
        // zone.
        w.Host.RunFor(2.5);

        Assert.Equal(1, zoneLog.Count("enter:Faller"));
        Assert.Equal(1, zoneLog.Count("exit:Faller"));
        Assert.True(zoneLog.Count("stay:Faller") > 3);
        Assert.Equal("enter:Faller", zoneLog.Events[0]);
        Assert.Equal("exit:Faller", zoneLog.Events[^1]);
        // With the names removed, both logs must be the same list, so the two sides agree on the
        // order of events and on the number of stays too.
        Assert.Equal(zoneLog.Events.Select(e => e.Replace("Faller", "")), bodyLog.Events.Select(e => e.Replace("Zone", "")));
    }

    [Fact]
    public void A_shape_of_several_pieces_that_rises_through_a_one_way_platform_keeps_every_later_contact_apart()
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var platform = Box("Platform", new Vector2(0, 4), new Vector2(6, 0.5f));
        platform.UsedByEffector = true;
        platform.GameObject.AddComponent<PlatformEffector2D>();
        // The zone covers x 1.5 to 2.5 and begins at y 4.5, just above the platform's top. The
        // capsule rises at x 0 with a half width of 0.4, so it does not touch the zone until it is
        // teleported there.
        var zone = Box("Zone", new Vector2(2, 5.5f), new Vector2(1, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        // A capsule touches through several pieces: rising through the platform, each piece's passing contact ends.
        var go = new GameObject("Capsule");
        go.Transform.Position = new Vector3(0, 1, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.8f, 1.9f);
        var log = go.AddComponent<ContactLog>();
        w.Step(10);
        rb.Velocity = new Vector2(0, 12);
        w.Host.RunFor(2);
        Assert.Equal(4.25f + 0.95f, Pos(rb).Y, 0.05f); // on the platform
        // The rise and the landing have already left events here. Clearing them means that only
        // the three teleports below are compared.
        log.Events.Clear();

        // Three moves follow: into the zone, out of it while still on the platform, and then off
        // the platform down to the ground. The first two keep the platform contact alive, so no
        // hit or unhit for it may appear between them.
        rb.Position = new Vector2(2, Pos(rb).Y);
        w.Step(5);
        rb.Position = new Vector2(-2, Pos(rb).Y);
        w.Step(5);
        rb.Position = new Vector2(8, 1);
        w.Step(5);

        Assert.Equal(["enter:Capsule", "exit:Capsule"], zoneLog.Events.Where(e => !e.StartsWith("stay:", StringComparison.Ordinal)));
        // Ground events are filtered out because the last move puts the capsule down there. Stays
        // are dropped because their number depends on how many steps ran.
        Assert.Equal(["enter:Zone", "exit:Zone", "unhit:Platform"], log.Events.Where(e => !e.StartsWith("stay:", StringComparison.Ordinal) && !e.EndsWith(":Ground", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The three speeds lift the centre from 0.95 by about 2.9, 3.3 and 3.7. The head then clears
    /// the top at 4.25 while the feet, at most near 3.7, do not.
    /// </summary>
    [Theory]
    [InlineData(7.5f)]  // only the head gets above the platform's top
    [InlineData(8f)]
    [InlineData(8.5f)]  // the middle reaches the top, the feet stay below
    public void A_shape_of_several_pieces_that_does_not_rise_wholly_through_a_one_way_platform_falls_back_and_never_hangs_from_its_head(float jump)
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var platform = Box("Platform", new Vector2(0, 4), new Vector2(6, 0.5f));
        platform.UsedByEffector = true;
        platform.GameObject.AddComponent<PlatformEffector2D>();
        var go = new GameObject("Capsule");
        go.Transform.Position = new Vector3(0, 0.95f, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.8f, 1.9f);
        w.Step(10);
        rb.Velocity = new Vector2(0, jump);
        float highest = float.MinValue;
        w.Host.RunUntil(() => { highest = Math.Max(highest, Pos(rb).Y); return false; }, 3);
        // These two checks guard the setup: the jump has to end with the platform's top between
        // feet and head, otherwise the final height would prove nothing.
        Assert.True(highest - 0.95f < 4.25f, $"the feet got above the platform (highest {highest})");
        Assert.True(highest + 0.95f > 4.25f, $"the head never reached the platform's top (highest {highest})");
        // Back on the ground the centre is half the capsule's height, 0.95. A capsule caught by
        // its head would have stayed near the platform.
        Assert.Equal(0.95f, Pos(rb).Y, 0.05f);
    }

    [Fact]
    public void Disabling_a_shape_inside_a_trigger_reports_the_exit()
    {
        using var w = new TestWorld();
        var zone = Box("Zone", new Vector2(0, 0), new Vector2(4, 4), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        var rb = Body("Visitor", new Vector2(0, 0), new Vector2(1, 1), gravityScale: 0);
        w.Step(3);
        // The visitor floats still in the middle of the zone, so nothing but switching off its
        // shape can end the contact. The exit must still arrive, and be the last event.
        rb.GameObject.GetComponent<BoxCollider2D>()!.Enabled = false;
        w.Step(3);
        Assert.Equal(1, log.Count("enter:Visitor"));
        Assert.Equal(1, log.Count("exit:Visitor"));
        Assert.Equal("exit:Visitor", log.Events[^1]);
    }

    [Fact]
    public void A_shape_on_a_child_reports_itself_and_its_parent_character_hears_the_contact()
    {
        using var w = new TestWorld();
        var pad = Box("Pad", new Vector2(0, 0), new Vector2(3, 1), trigger: true, tag: "JumpPad");
        var padLog = pad.GameObject.AddComponent<ContactLog>();

        var character = new GameObject("Hero") { Tag = "Player" };
        character.Transform.Position = new Vector3(0, 4, 0);
        var rb = character.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        var hero = character.AddComponent<Character>();
        var heroLog = character.AddComponent<ContactLog>();
        // The shape sits on a child object with no body of its own, so it belongs to the
        // Rigidbody2D on the parent. The pad must be told the child's shape, while the log beside
        // the parent's body must hear the same contact.
        var hitbox = new GameObject("Hitbox", character.Transform);
        hitbox.Transform.LocalPosition = new Vector3(0, 1, 0);
        var shape = hitbox.AddComponent<CapsuleCollider2D>();

        w.Host.RunUntil(() => padLog.Others.Count > 0, 3);
        var other = Assert.Single(padLog.Others);
        Assert.Same(shape, other);
        Assert.Same(hitbox, other.GameObject);
        Assert.Same(rb, other.AttachedRigidbody);
        Assert.Same(hero, other.GameObject.GetComponentInParent<Character>());
        Assert.Contains("enter:Pad", heroLog.Events);
    }

    [Fact]
    public void A_shape_moved_under_a_body_rides_with_it()
    {
        using var w = new TestWorld();
        var rb = Body("Carrier", new Vector2(0, 5), new Vector2(1, 1), gravityScale: 0);
        var hat = Box("Hat", new Vector2(3, 5), new Vector2(0.5f, 0.5f));
        w.Step();
        // The hat has already been in the world as a shape without a body. Reparenting has to
        // attach it to the carrier and keep its place in the world, 3 to the right.
        hat.Transform.SetParent(rb.Transform);
        w.Step();
        Assert.Same(rb, hat.AttachedRigidbody);
        rb.Velocity = new Vector2(0, -2);
        w.Host.RunFor(1);
        // The carrier moves down 2 in one second, so the hat goes from y 5 to 3. The query then
        // confirms that the simulated shape moved along and not just its transform.
        Assert.Equal(3, hat.Bounds.Center.Y, 0.1f);
        Assert.Same(hat, Physics2D.OverlapCircle(new Vector2(3, 3), 0.1f));
    }

    [Fact]
    public void A_collision_tells_both_sides_the_other_shape_and_body()
    {
        using var w = new TestWorld();
        var ground = Box("Ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var rb = Body("Grenade", new Vector2(0, 3), new Vector2(0.5f, 0.5f));
        var log = rb.GameObject.AddComponent<ContactLog>();
        w.Host.RunFor(2);

        // One landing must be reported as one collision, even though a box comes down on a whole
        // side.
        var hit = Assert.Single(log.Collisions);
        Assert.Same(ground, hit.OtherCollider);
        Assert.Null(hit.OtherRigidbody);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(1f, hit.Normal.Y, 0.01f); // from the ground toward the grenade
        // The underside falls 2.75 before contact, giving about 7 units a second downward. The
        // value therefore has to be the speed on arrival, not the speed after the contact has
        // stopped the body.
        Assert.True(hit.RelativeVelocity.Y < -3, $"met at {hit.RelativeVelocity}");

        var seen = Assert.Single(groundLog.Collisions);
        Assert.Same(rb, seen.OtherRigidbody);
        // Each side gets the normal pointing toward itself, so the ground sees the grenade's
        // normal reversed.
        Assert.Equal(-1f, seen.Normal.Y, 0.01f);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        // Uses a plain World, where a handler's exception is counted and the run goes on;
        // TestWorld throws it to the caller, as the next test shows. The world has to be made
        // current by hand before any object is created.
        using var world = new World(new WorldOptions { Seed = 1 });
        using var scope = world.MakeCurrent();
        var zone = Box("Zone", new Vector2(0, 0), new Vector2(4, 4), trigger: true);
        zone.GameObject.AddComponent<Thrower>();
        var log = zone.GameObject.AddComponent<ContactLog>();
        Body("Visitor", new Vector2(0, 0), new Vector2(1, 1), gravityScale: 0);
        new Skirmish.Engine.Hosting.HeadlessHost(world).Step(3);
        Assert.Equal(1, log.Count("enter:Visitor"));
        Assert.True(world.ComponentErrorCount >= 1);
    }

    [Fact]
    public void With_rethrow_on_a_failing_handler_names_its_component()
    {
        using var w = new TestWorld();
        var zone = Box("Zone", new Vector2(0, 0), new Vector2(4, 4), trigger: true);
        zone.GameObject.AddComponent<Thrower>();
        Body("Visitor", new Vector2(0, 0), new Vector2(1, 1), gravityScale: 0);
        // The exception that comes out of Step is a ComponentException wrapped around the
        // handler's own, and it carries the component that failed.
        var failure = Assert.IsType<ComponentException>(Record.Exception(() => w.Step(2)));
        Assert.IsType<Thrower>(failure.Component);
    }

    sealed class Thrower : Component
    {
        protected override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void More_touching_pairs_than_a_new_world_keeps_records_for_all_meet_part_and_meet_again()
    {
        // 18 zones on top of each other and 18 bodies inside them: 324 zone contacts at once, more than
        // the records a new world starts with, then all of them ended and made again from the worn ones.
        const int n = 18;
        using var w = new TestWorld();
        var logs = new List<ContactLog>();
        for (int i = 0; i < n; i++)
            logs.Add(Box("Zone" + i, Vector2.Zero, new Vector2(40, 40), trigger: true).GameObject.AddComponent<ContactLog>());
        var bodies = new List<Rigidbody2D>();
        // The bodies stand 1.5 apart and are 1 wide, from x -13 to 12.5. They do not touch each
        // other, and all are well inside the zones, which reach from -20 to 20.
        for (int i = 0; i < n; i++) bodies.Add(Body("Body" + i, new Vector2(i * 1.5f - 13, 0), new Vector2(1, 1), gravityScale: 0));
        w.Step(3);
        // Both lists are sorted as text, because the order in which contacts of the same step are
        // reported is not part of the check.
        foreach (var log in logs)
            Assert.Equal(Enumerable.Range(0, n).Select(i => "enter:Body" + i).Order(), log.Events.Where(e => e.StartsWith("enter:", StringComparison.Ordinal)).Order());

        // Moving up by 100 clears the zones' top at 20 and ends every contact; moving back makes
        // them again. Each pair must therefore count two enters and one exit, with none lost or
        // doubled.
        foreach (var rb in bodies) rb.Position += new Vector2(0, 100);
        w.Step(3);
        foreach (var rb in bodies) rb.Position -= new Vector2(0, 100);
        w.Step(3);
        foreach (var log in logs)
            for (int i = 0; i < n; i++)
            {
                Assert.Equal(2, log.Count("enter:Body" + i));
                Assert.Equal(1, log.Count("exit:Body" + i));
            }
    }
}
