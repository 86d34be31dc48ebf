using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Combat;

/// <summary>Blasts in an offline match, far above the level where nothing else stands.</summary>
public sealed class ExplosionTests
{
    // Open air well away from every shipped map's shapes.
    internal static readonly Vector2 Away = new(500, 500);

    internal static void Place(PlayerController pc, Vector2 at)
    {
        var body = pc.GameObject.GetComponent<Rigidbody2D>()!;
        body.IsKinematic = true;
        body.Velocity = Vector2.Zero;
        body.Position = at;
    }

    internal static ExplosiveObject Barrel(Vector2 at, Vector2? size = null)
    {
        var go = new GameObject("Test Barrel") { Tag = LevelComponents.ExplosiveTag };
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = size ?? new Vector2(0.8f, 1.2f);
        go.AddComponent<NetView>();
        return go.AddComponent<ExplosiveObject>();
    }

    internal static GameObject Wall(Vector2 at, Vector2 size)
    {
        var go = new GameObject("Test Wall");
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    private static OfflineMatch Match(bool allowHurtingSelf = false) =>
        new(bots: 2, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 120; gm.allowHurtingSelf = allowHurtingSelf; });

    [Theory]
    [InlineData(0f, 25f, 25)]
    [InlineData(0.5f, 25f, 12)]  // 12.5: halves go to the even neighbour
    [InlineData(0.5f, 27f, 14)]  // 13.5 goes up to 14
    [InlineData(0.75f, 20f, 5)]  // a quarter
    [InlineData(0.75f, 25f, 6)]  // 6.25
    [InlineData(1f, 25f, 0)]
    public void Damage_falls_off_linearly_from_the_centre_rounded_halves_to_even(float fraction, float damage, int expected) =>
        Assert.Equal(expected, ExplosionManager.Falloff(fraction * 4f, 4f, damage));

    [Theory]
    // The character's shape is 0.8 wide: its near side is 0.4 from its centre.
    [InlineData(0f, 20)]           // on the centre: full damage
    [InlineData(3.4f, 5)]          // the near side at 0.75 r: a quarter
    [InlineData(1.4f, 15)]         // at 0.25 r
    [InlineData(4.5f, 0)]          // the near side beyond the radius
    public void A_blast_hurts_by_the_distance_to_where_its_ray_meets_the_shape(float offset, int expected)
    {
        using var m = Match();
        var bot = m.CharacterOf("Bot1");
        Place(bot, Away + new Vector2(offset, 0));
        int sent = ExplosionManager.HurtAround(Away, new Vector3(Away, 0), 4, 20, "Ann#1001", setOff: null);
        Assert.Equal(100 - expected, bot.health);
        Assert.Equal(expected > 0 ? 1 : 0, sent);
    }

    [Fact]
    public void A_shape_behind_another_is_still_hurt_but_one_the_ray_never_meets_within_the_radius_is_not()
    {
        using var m = Match();
        var behind = m.CharacterOf("Bot1");
        var corner = m.CharacterOf("Bot2");
        // A wall between the centre and the first bot: the ray goes on through it to the bot's shape.
        Wall(Away + new Vector2(1, 0), new Vector2(0.3f, 4));
        Place(behind, Away + new Vector2(2.4f, 0));
        // The second bot's top corner is inside the circle (0.94 from the centre), but the ray toward its
        // middle meets its side only 1.11 away, beyond the radius of 1.
        var far = Away + new Vector2(0, -30);
        Place(corner, far - new Vector2(1.2f, 1.15f));

        ExplosionManager.HurtAround(Away, new Vector3(Away, 0), 4, 20, "Ann#1001", null);
        Assert.Equal(100 - 10, behind.health);
        Assert.NotNull(Physics2D.OverlapCircle(far, 1f));
        ExplosionManager.HurtAround(far, new Vector3(far, 0), 1, 20, "Ann#1001", null);
        Assert.Equal(100, corner.health);
    }

    [Fact]
    public void A_blast_looks_at_the_first_twenty_shapes_only_and_the_barrels_it_sets_off_set_off_no_other()
    {
        using var m = Match();
        var barrels = new List<ExplosiveObject>();
        for (int i = 0; i < 30; i++) barrels.Add(Barrel(Away + new Vector2((i % 6) * 0.4f - 1, (i / 6) * 0.4f - 1), new Vector2(0.2f, 0.2f)));
        m.Test.Step();
        var me = m.Manager.ourPlayer!;
        ExplosionManager.HurtAround(Away, new Vector3(Away, 0), 3.5f, 50, "Ann#1001", setOff: me.NetView);
        Assert.Equal(20, barrels.Count(b => b.Exploded));
        m.Test.Step();
        Assert.Equal(20, barrels.Count(b => b.IsDestroyed));
        Assert.All(barrels.Where(b => !b.IsDestroyed), b => Assert.False(b.Exploded));
    }

    [Fact]
    public void A_barrel_goes_off_at_once_in_a_grenades_blast_and_its_own_blast_hurts_but_sets_off_no_barrel()
    {
        using var m = Match();
        var first = Barrel(Away);
        var second = Barrel(Away + new Vector2(1.5f, 0));
        var bot = m.CharacterOf("Bot1");
        Place(bot, Away + new Vector2(-1.4f, 0));
        m.Test.Step();
        Assert.InRange(first.HitsLeft, 5, 10);
        var me = m.Manager.ourPlayer!;

        // A grenade's blast just above the first barrel, covering nothing else, sets it off whatever its hits left.
        var above = Away + new Vector2(0, 1);
        ExplosionManager.HurtAround(above, new Vector3(above, 0), 0.5f, 50, "Ann#1001", me.NetView);
        Assert.True(first.Exploded);
        Assert.False(second.Exploded);
        // Its own blast (radius 3, damage 20) reaches the bot 1 from its centre and the second barrel, which stays.
        Assert.Equal(100 - ExplosionManager.Falloff(1, 3, 20), bot.health);
        m.Test.Step(3);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.False(second.Exploded);
    }

    [Fact]
    public void A_barrel_set_off_by_an_instigator_with_no_owning_player_blows_up_but_hurts_nobody()
    {
        using var m = Match();
        var barrel = Barrel(Away);
        var bot = m.CharacterOf("Bot1");
        Place(bot, Away + new Vector2(1, 0));
        // A scene object's identity has no owning player.
        var ownerless = Barrel(Away + new Vector2(0, 40)).NetView;
        m.Test.Step();
        barrel.Explode(ownerless);
        Assert.True(barrel.Exploded);
        Assert.Equal(100, bot.health);
        barrel.Explode(null);
        var other = Barrel(Away + new Vector2(0, 20));
        m.Test.Step();
        other.Explode(null);
        Assert.False(other.Exploded);
    }

    [Fact]
    public void A_blast_in_view_shows_its_effect_and_shakes_the_camera_on_every_client_even_without_damage()
    {
        using var m = Match();
        m.Test.Step(2);
        var camera = Camera.Main!;
        var shake = camera.GameObject.GetComponent<CameraShake>()!;
        var (min, max) = camera.VisibleWorldRect;
        var inView = new Vector3((min + max) / 2, 0);
        // No instigator: nothing is dealt here, but the blast is seen and felt.
        ExplosionManager.Instance!.Explode(inView, 3, 20, null);
        Assert.True(shake.IsShaking);
        // The blast's look comes from the scene's pool.
        var blasts = GameObject.FindObjectOfType<ObjectPooler>()!.FindPool(CombatPools.GrenadeBlast)!.pooledObjects;
        var effect = Assert.Single(blasts, b => b.ActiveSelf);
        Assert.Equal(inView, effect.Transform.Position);
        m.RunFor(3);
        Assert.False(shake.IsShaking);
        Assert.DoesNotContain(blasts, b => b.ActiveSelf);
    }

    [Fact]
    public void A_barrel_stands_six_to_eleven_projectile_hits()
    {
        using var m = Match();
        var seen = new HashSet<int>();
        for (int round = 0; round < 12; round++)
        {
            var barrels = Enumerable.Range(0, 20).Select(i => Barrel(Away + new Vector2(i * 3, round * 3))).ToList();
            m.Test.Step();
            var me = m.Manager.ourPlayer!;
            foreach (var b in barrels)
            {
                int hits = 0;
                while (!b.Exploded && hits < 50)
                {
                    b.TakeDamage(me.NetView);
                    hits++;
                }
                seen.Add(hits);
            }
            m.Test.Step();
        }
        Assert.Equal(Enumerable.Range(6, 6), seen.Order());
    }

    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 64)]
    public void The_throwers_own_grenade_hurts_it_only_where_hurting_oneself_is_allowed(bool allowHurtingSelf, int healthAfter)
    {
        using var m = Match(allowHurtingSelf);
        var me = m.Manager.ourPlayer!;
        var bot = m.CharacterOf("Bot1");
        // Each 1 from the blast's centre, on either side of it.
        Place(me, Away + new Vector2(1.4f, 0));
        Place(bot, Away + new Vector2(-1.4f, 0));
        var grenade = m.Client.Instantiate(Grenades.Template, new Vector3(Away, 0), 0, 0, NetTemplates.GrenadeData(Vector2.Zero, me.GetOwner()!.NickName))!;
        grenade.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        m.Until(() => grenade.IsRemoved(), 4, "the grenade blows up");
        Assert.Equal(healthAfter, me.health);
        Assert.Equal(100 - ExplosionManager.Falloff(1, 3.5f, 50), bot.health);
        Assert.Equal(me.GetOwner()!.NickName, bot.lastDamageDealer);
    }
}
