/*
 * Plays one duel between two clients of the same room and checks that both agree on damage, death
 * and the credit for the kill. Ann and Bob are pinned five units apart, each on that player's own
 * client, and Ann's client must then receive Bob's position before she aims. Simulated mouse input
 * drives the shooting, and the checks poll both clients until their copies match.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Game.Tests.Match;

namespace Skirmish.Game.Tests.Combat;

public sealed class OnlineShootingTests
{
    /// <summary>
    /// Null until the client has a manager and that manager knows the player, so the test polls
    /// this before it uses the result.
    /// </summary>
    static PlayerController? CharacterOf(MatchClient on, string nick) => on.Run(() => on.Manager?.GetPlayerControllerOfPlayer(nick));

    /// <summary>
    /// A kinematic body ignores gravity and hits, and a cleared velocity keeps it from drifting, so
    /// the character stays at the given point for the aim.
    /// </summary>
    static void Pin(MatchClient on, PlayerController pc, Vector2 at) => on.Run(() =>
    {
        var body = pc.GameObject.GetComponent<Rigidbody2D>()!;
        body.IsKinematic = true;
        body.Velocity = Vector2.Zero;
        pc.PlaceBody(at);
    });

    [Fact]
    public void Ann_shoots_Bob_his_health_falls_alike_on_both_clients_and_the_kill_is_Anns_everywhere()
    {
        // Without invulnerability the first bullet counts, and a respawn time of 30 outlasts the
        // wait for the death, so Bob is not revived while the two clients are compared.
        using var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; gm.respawnTime = 30; }, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true }) && CharacterOf(m[0], "Bob#2") is not null && CharacterOf(m[1], "Ann#1") is not null,
            "both characters are everywhere and the match runs");
        var ann = CharacterOf(m[0], "Ann#1")!;
        var bobOnAnn = CharacterOf(m[0], "Bob#2")!;
        var bobOnBob = CharacterOf(m[1], "Bob#2")!;
        var b = m[0].Manager!.bounds!;
        var spot = new Vector2(b.Offset.X - 4, b.Max.Y - 1.5f);
        Pin(m[1], bobOnBob, spot + new Vector2(5, 0));
        Pin(m[0], ann, spot);
        m.Until(() => Vector2.Distance(new Vector2(bobOnAnn.Transform.Position.X, bobOnAnn.Transform.Position.Y), spot + new Vector2(5, 0)) < 0.05f,
            "Ann's client sees Bob where he stands");

        // Ann aims at Bob with the mouse (once her camera has settled) and presses the trigger for one shot.
        m.For(1.5);
        m[0].Run(() =>
        {
            var cam = m[0].Manager!.gameCam!.theCamera!;
            var screen = cam.WorldToScreenPoint(new Vector3(spot + new Vector2(5, 0.2f), 0));
            m[0].World.Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        });
        m.For(0.3);
        var weapon = ((CharacterArms)ann.arms!).curWeapon!;
        int damage = m[0].Run(() => WeaponManager.GetWeaponDamage(0));
        m[0].World.Input.SetMouseButton(0, true);
        m.Until(() => weapon.ShotsSent == 1, "Ann fires");
        m[0].World.Input.SetMouseButton(0, false);
        m.Until(() => bobOnBob.health == 100 - damage && bobOnAnn.health == 100 - damage, "Bob is hurt by one shot on both clients");
        // The extra half second would expose a second bullet or a hit counted twice, which the
        // wait above could miss by stopping at the first match.
        m.For(0.5);
        Assert.Equal(100 - damage, bobOnBob.health);
        Assert.Equal(100 - damage, bobOnAnn.health);
        Assert.All(m.Clients, c => Assert.Contains($"Bob#2<-Ann#1:{damage}", c.Hud.Hurts));

        // Ann keeps firing until Bob falls.
        m[0].World.Input.SetMouseButton(0, true);
        m.Until(() => bobOnAnn.isDead && bobOnBob.isDead, "both clients decide the death", 10);
        m[0].World.Input.SetMouseButton(0, false);
        m.Until(() => m.Clients.All(c => c.Hud.Deaths.Contains("Bob#2<-Ann#1")), "the kill is Ann's everywhere");
        m.Until(() => m.Clients.All(c => c.Run(() => PlayerProps.kills.Read(c.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties) == 1)),
            "Ann's kill is counted on every client");
        Assert.Equal(100, ann.health);
    }
}
