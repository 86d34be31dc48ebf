/*
 * Plays grenades and a map's barrel through matches of two or three clients, checking that a blast
 * hurts the same characters by the same amount on each client, and only once. A test makes a room,
 * loads the level from the first client and waits until the characters exist everywhere. Each
 * owner then places its own character, and the test waits for the copies to follow before setting
 * anything off, since the damage depends on where they stand. Objects are matched across clients
 * by ViewId, and code that touches a client's world goes through that client's Run.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;
using static Skirmish.Game.Tests.Combat.ExplosionTests;

namespace Skirmish.Game.Tests.Combat;

public sealed class OnlineGrenadeTests
{
    /// <summary>
    /// Gives null while the client has no manager or the manager has no such character, which lets
    /// the waiting conditions poll it during loading.
    /// </summary>
    private static PlayerController? CharacterOf(MatchClient on, string nick) =>
        on.Run(() => on.Manager?.GetPlayerControllerOfPlayer(nick));

    /// <summary>
    /// Gravity and radius are changed on the thrower's object only; the copies on other clients are
    /// not touched here. The thrower's nick goes along in the instantiation data.
    /// </summary>
    private static GameObject Throw(MatchClient by, Vector2 at, float radius)
    {
        return by.Run(() =>
        {
            var go = by.Client.Instantiate(Grenades.Template, new Vector3(at, 0), 0, 0, NetTemplates.GrenadeData(Vector2.Zero, by.Nick))!;
            // Held where it was made, so the blast's centre is known.
            go.GetComponent<Rigidbody2D>()!.GravityScale = 0;
            go.GetComponent<GrenadeController>()!.radius = radius;
            return go;
        });
    }

    [Fact]
    public void A_grenade_hurts_both_sides_of_a_wall_where_its_ray_reaches_by_the_same_amount_on_both_clients()
    {
        // Self-damage is allowed because Ann stands within reach of her own grenade, and
        // invulnerability is zero so that it cannot swallow a hit.
        using var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; gm.allowHurtingSelf = true; }, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        m.Until(() => m.Clients.All(c => CharacterOf(c, "Ann#1") is not null && CharacterOf(c, "Bob#2") is not null), "both characters are everywhere");
        // The wall is built separately in each client's world. Its near face is at 1 - 0.15 = 0.85
        // from the centre, between the grenade and Bob.
        foreach (var c in m.Clients) c.Run(() => Wall(Away + new Vector2(1, 0), new Vector2(0.3f, 4)));

        // Each owner puts its own character there; the other client's copy follows the stream.
        var ann = Away - new Vector2(1.4f, 0);
        var bob = Away + new Vector2(2.5f, 0);
        m[0].Run(() => Place(CharacterOf(m[0], "Ann#1")!, ann));
        m[1].Run(() => Place(CharacterOf(m[1], "Bob#2")!, bob));
        m.Until(() => Near(CharacterOf(m[1], "Ann#1")!, ann) && Near(CharacterOf(m[0], "Bob#2")!, bob), "each copy stands where its owner put it");

        var first = Throw(m[0], Away, 3.5f);
        // The copy has to be found while the grenade still exists, because both the id and the
        // lookup need a live object.
        var copy = FindGrenade(m, first);
        m.Until(() => first.IsRemoved() && copy.IsRemoved(), "the grenade blows up and is removed everywhere", 4);
        // Ann stands 1 from the centre on this side, Bob 2.1 on the other side of the wall.
        int annAfter = 100 - ExplosionManager.Falloff(1, 3.5f, 50);
        int bobAfter = 100 - ExplosionManager.Falloff(2.1f, 3.5f, 50);
        Assert.Equal((64, 80), (annAfter, bobAfter));
        m.Until(() => m.Clients.All(c => CharacterOf(c, "Ann#1")!.health == annAfter && CharacterOf(c, "Bob#2")!.health == bobAfter),
            "both are hurt alike on both clients");

        // Up by Bob's head, a small blast's circle takes in his top corner, but its ray toward his middle
        // meets his side beyond the radius: nobody is hurt, on either client.
        var second = Throw(m[0], bob + new Vector2(1.2f, 1.15f), 1);
        var secondCopy = FindGrenade(m, second);
        m.Until(() => second.IsRemoved() && secondCopy.IsRemoved(), "the second grenade blows up", 4);
        m.For(0.5);
        Assert.All(m.Clients, c => Assert.Equal((annAfter, bobAfter), (CharacterOf(c, "Ann#1")!.health, CharacterOf(c, "Bob#2")!.health)));
        Assert.All(m.Clients, c => Assert.Equal("Ann#1", CharacterOf(c, "Bob#2")!.lastDamageDealer));
    }

    /// <summary>
    /// The tolerance is half of the stream's 0.01 grid, so a copy passes only once it has settled
    /// on the wanted point. Depth is ignored.
    /// </summary>
    private static bool Near(PlayerController pc, Vector2 at) =>
        Vector2.Distance(new Vector2(pc.Transform.Position.X, pc.Transform.Position.Y), at) < 0.005f;

    /// <summary>The other client's copy of a grenade, once it has arrived there.</summary>
    private static GameObject FindGrenade(OnlineMatch m, GameObject grenade)
    {
        // Assumes the first client threw the grenade and the second is the one to search.
        int id = m[0].Run(() => grenade.GetComponent<Skirmish.Net.NetView>()!.ViewId);
        GameObject? copy = null;
        // The condition stores what it finds on each poll, so the copy is set once the wait has
        // succeeded.
        m.Until(() => (copy = m[1].Run(() => m[1].Client.FindView(id))?.GameObject) is not null, "the grenade reaches Bob's client", 2);
        return copy!;
    }

    [Fact]
    public void A_maps_barrel_set_off_on_one_client_blows_up_on_both_and_hurts_alike_once()
    {
        using var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; }, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        m.Until(() => m.Clients.All(c => CharacterOf(c, "Ann#1") is not null && CharacterOf(c, "Bob#2") is not null), "both characters are everywhere");
        var barrels = m[0].Run(() =>
        {
            var list = new List<ExplosiveObject>();
            GameObject.FindObjectsOfType(list);
            return list;
        });
        Assert.NotEmpty(barrels);
        var barrel = barrels[0];
        int id = barrel.NetView.ViewId;
        // The level is built alike everywhere, so its barrel has the same identity on Bob's client.
        var copy = m[1].Run(() => m[1].Client.FindView(id)?.GameObject.GetComponent<ExplosiveObject>());
        Assert.NotNull(copy);
        Assert.Equal(barrel.Transform.Position, copy.Transform.Position);

        var at = new Vector2(barrel.Transform.Position.X, barrel.Transform.Position.Y);
        // On the stream's 0.01 grid, so the copy lands exactly there.
        var bob = new Vector2(MathF.Round((at.X + 2) * 100) / 100, MathF.Round(at.Y * 100) / 100);
        // Ann is moved far from the barrel, so her health must still be 100 at the end although
        // the blast is hers.
        m[0].Run(() => Place(CharacterOf(m[0], "Ann#1")!, Away));
        m[1].Run(() => Place(CharacterOf(m[1], "Bob#2")!, bob));
        m.Until(() => Near(CharacterOf(m[0], "Bob#2")!, bob) && Near(CharacterOf(m[1], "Ann#1")!, Away), "each copy stands where its owner put it");

        var annOnAnn = CharacterOf(m[0], "Ann#1")!;
        m[0].Run(() => barrel.Explode(annOnAnn.NetView));
        m.Until(() => barrel.IsDestroyed && copy.IsDestroyed, "the barrel is gone on both clients");
        // Bob's near side is about 2 - 0.4 = 1.6 from the barrel, and 20 × (1 - 1.6 / 3) is about
        // 9.3, counted as 9, which leaves 91.
        int bobAfter = 100 - ExplosionManager.Falloff(bob.X - 0.4f - at.X, 3, 20);
        Assert.Equal(91, bobAfter);
        m.Until(() => m.Clients.All(c => CharacterOf(c, "Bob#2")!.health == bobAfter), "Bob is hurt alike on both clients");
        // A second call for the same barrel (another shooter's, say) finds nothing to blow up.
        m[0].Run(() => barrel.Explode(annOnAnn.NetView));
        // Leaves time for a second blast to arrive and show up in the health checks.
        m.For(0.5);
        Assert.All(m.Clients, c => Assert.Equal(bobAfter, CharacterOf(c, "Bob#2")!.health));
        Assert.All(m.Clients, c => Assert.Equal(100, CharacterOf(c, "Ann#1")!.health));
    }

    /// <summary>
    /// The order fixes the client indexes: Ann is 0, Bob 1 and Cid 2 until Ann is dropped.
    /// </summary>
    private static readonly string[] s_Trio = ["Ann#1", "Bob#2", "Cid#3"];

    [Fact]
    public void A_grenade_whose_thrower_leaves_mid_fuse_still_blows_up_once_everywhere_from_the_new_master()
    {
        using var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; }, s_Trio);
        m.MakeRoom(3);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        m.Until(() => m.Clients.All(c => s_Trio.All(n => CharacterOf(c, n) is not null)), "every character is everywhere");
        // The test depends on this: only if Ann is the master does her leaving hand the role to
        // someone else.
        Assert.True(m[0].Client.IsMasterClient);

        // Cid's side is 1 from where Ann's grenade hangs; Bob is well out of reach.
        var cid = Away + new Vector2(1.4f, 0);
        m[2].Run(() => Place(CharacterOf(m[2], "Cid#3")!, cid));
        m[1].Run(() => Place(CharacterOf(m[1], "Bob#2")!, Away + new Vector2(40, 0)));
        m.Until(() => m.Clients.All(c => Near(CharacterOf(c, "Cid#3")!, cid)), "Cid stands there on every client");

        var grenade = Throw(m[0], Away, 3.5f);
        int id = m[0].Run(() => grenade.GetComponent<Skirmish.Net.NetView>()!.ViewId);
        m.Until(() => m.Clients.Skip(1).All(c => c.Run(() => c.Client.FindView(id)) is not null), "the grenade reaches the others");
        // ToList makes the lookups happen now. Left lazy, they would run after Ann is dropped,
        // when Skip(1) would skip Bob instead, and again after the removal, when the id finds
        // nothing.
        var copies = m.Clients.Skip(1).Select(c => c.Run(() => c.Client.FindView(id)!.GameObject)).ToList();
        // The list also matters here, as building it is what registers the listeners, once per
        // client and before the blast.
        var hurts = m.Clients.Skip(1).Select(c =>
        {
            var tally = new HurtTally(CharacterOf(c, "Cid#3")!);
            c.World.Events.Listen(tally);
            return tally;
        }).ToList();

        // Ann leaves half-way through the fuse; Bob's client becomes the master.
        m.For(0.8);
        // Dropping Ann takes her out of the clients, so from here on index 0 is Bob and m.Clients
        // holds only those who stayed.
        m.Drop(m[0]);
        m.Until(() => m[0].Client.IsMasterClient, "Bob's client is the master");
        // Neither the grenade nor Cid's health may have changed yet; otherwise the blast could
        // have come from Ann before she left.
        Assert.All(copies, c => Assert.False(c.IsRemoved()));
        Assert.All(m.Clients, c => Assert.Equal(100, CharacterOf(c, "Cid#3")!.health));

        m.Until(() => copies.All(c => c.IsRemoved()), "the grenade blows up and is removed on every client that stayed", 3);
        int cidAfter = 100 - ExplosionManager.Falloff(1, 3.5f, 50);
        m.Until(() => m.Clients.All(c => CharacterOf(c, "Cid#3")!.health == cidAfter), "Cid is hurt alike on both clients");
        // Waits well past the blast, so that a second one from another client would be noticed.
        m.For(1);
        Assert.All(m.Clients, c => Assert.Equal(cidAfter, CharacterOf(c, "Cid#3")!.health));
        Assert.All(m.Clients, c => Assert.Null(c.Run(() => c.Client.FindView(id))));
        // One blast: Cid is hurt once on each client, by the thrower's name.
        Assert.All(hurts, h => Assert.Equal([("Ann#1", 100 - cidAfter)], h.Hurts));
    }

    /// <summary>
    /// Counts hits on one client's copy of a character. The victim is compared with that very copy,
    /// so a tally must listen in the world its character belongs to.
    /// </summary>
    private sealed class HurtTally(PlayerController victim) : IEventListener<CharacterHurt>
    {
        public List<(string Attacker, int Damage)> Hurts { get; } = [];

        public void OnEvent(in CharacterHurt e)
        {
            if (e.Victim == victim) Hurts.Add((e.Attacker, e.Damage));
        }
    }
}
