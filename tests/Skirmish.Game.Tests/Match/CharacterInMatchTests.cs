/*
 * Plays offline matches without bots to check three things about the local character: the camera
 * that follows it, the way it faces, and its launch from jump pads. Each test forces a state onto
 * live components, such as an aim point or a body position, then steps the match so the game code
 * reacts before the result is read. No state is shared, as each test builds and disposes its own
 * match.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Match;

public sealed class CharacterInMatchTests
{
    [Fact]
    public void A_shake_runs_for_its_duration_then_the_camera_is_back_exactly_at_rest_and_without_a_target_it_zooms_to_no_player()
    {
        // Without spawn protection the Hurt sent below takes effect at once.
        using var m = new OfflineMatch(bots: 0, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; });
        var gm = m.Manager;
        var cam = gm.gameCam!;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        Assert.Same(gm.ourPlayer, cam.target);
        var rest = cam.initCamPos;

        cam.DoShake(0.3f, 0.1f);
        m.Test.Step(2);
        Assert.NotEqual(rest, cam.theCamera!.Transform.LocalPosition);
        // The two steps already taken plus this tenth of a second outlast the shake. The
        // comparison is exact, so even a tiny leftover offset fails.
        m.RunFor(0.1);
        Assert.Equal(rest, cam.theCamera.Transform.LocalPosition);

        Rpcs.Hurt.Send(gm.ourPlayer!.NetView, "nobody", 500, false);
        m.RunFor(0.5);
        Assert.Null(cam.target);
        m.RunFor(4);
        Assert.Equal(cam.noPlayerZoom, cam.theCamera.OrthographicSize, 0.05);
        // The view stays inside the level (or centred on it where the level is smaller than the view).
        var b = gm.bounds!;
        var (min, max) = cam.theCamera.VisibleWorldRect;
        // The view's left edge may go from the level's left edge to its right edge less the view's
        // width: for a level from 0 to 80 and a view 30 wide, from 0 to 50.
        if (max.X - min.X <= b.Size.X) Assert.InRange(min.X, b.Min.X - 0.01f, b.Max.X - (max.X - min.X) + 0.01f);
        else Assert.Equal(b.Offset.X, cam.Transform.Position.X, 0.01);
        if (max.Y - min.Y <= b.Size.Y) Assert.InRange(min.Y, b.Min.Y - 0.01f, b.Max.Y - (max.Y - min.Y) + 0.01f);
        else Assert.Equal(b.Offset.Y, cam.Transform.Position.Y, 0.01);
    }

    [Fact]
    public void Aiming_straight_above_keeps_the_facing_the_character_had()
    {
        using var m = new OfflineMatch(bots: 0);
        var me = m.Manager.ourPlayer!;
        var at = me.Transform.Position;
        me.mousePos = at + new Vector3(-2, 0, 0);
        m.Test.Step();
        Assert.Equal(-1, me.Transform.LocalScale.X);
        // The aim takes the character's present X, so the horizontal difference is zero and has no
        // sign. Facing left beforehand matters: code that took zero for right would flip the scale
        // to 1.
        me.mousePos = new Vector3(me.Transform.Position.X, me.Transform.Position.Y + 3, 0);
        m.Test.Step();
        Assert.Equal(-1, me.Transform.LocalScale.X);
        me.mousePos = me.Transform.Position + new Vector3(2, 0, 0);
        m.Test.Step();
        Assert.Equal(1, me.Transform.LocalScale.X);
    }

    /// <summary>
    /// Sits on the pad's own object, so the pad's Jumped RPC reaches it and each launch adds one.
    /// </summary>
    private sealed class LaunchCounter : Component
    {
        public int Count;

        [NetRpc]
        public void Jumped() => Count++;
    }

    [Fact]
    public void A_jump_pad_launches_a_character_once_per_entry()
    {
        using var m = new OfflineMatch(bots: 0); // Foundry has jump pads at the docks
        var pads = new List<JumpPad>();
        GameObject.FindObjectsOfType(pads);
        Assert.NotEmpty(pads);
        var pad = pads[0];
        var counter = pad.GameObject.AddComponent<LaunchCounter>();
        var me = m.Manager.ourPlayer!;
        var body = me.GameObject.GetComponent<Rigidbody2D>()!;
        var onPad = new Vector2(pad.Transform.Position.X, pad.Transform.Position.Y + 0.6f);

        // Held on the pad: launched once, however long it stays.
        for (int i = 0; i < 30; i++)
        {
            // Undoes the launch before each step, or the character would fly off and the loop
            // would not test a long stay.
            body.Position = onPad;
            body.Velocity = Vector2.Zero;
            m.Test.Step();
            Assert.True(me.isOnJumpPad);
            Assert.False(me.CanJump);
        }
        Assert.Equal(1, counter.Count);

        // Off the pad and falling back onto it: a new entry, a new launch.
        body.Position = onPad + new Vector2(0, 6);
        // The flag has to clear first, since only a fresh entry may launch again.
        m.Until(() => !me.isOnJumpPad, 1, "the character leaves the pad");
        Assert.Equal(1, counter.Count);
        m.Until(() => counter.Count == 2, 4, "the character falls back onto the pad");
        m.Test.Step(2);
        // A fifth of the pad's force is left as slack for the speed lost since the launch.
        Assert.True(body.Velocity.Y > pad.force * 0.8f);
    }
}
