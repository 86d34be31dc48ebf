/*
 * Checks who is hurt and who gets the credit when a bot's explosive goes off in an offline match.
 * Both tests place the characters around the point Away, set off the blast there by calling
 * Explode instead of waiting for a flight or a fuse, and step the world. The hits are then read
 * from the HUD's record, where each line has the form "victim<-attacker:damage".
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Tests.Match;
using static Skirmish.Game.Tests.Combat.ExplosionTests;

namespace Skirmish.Game.Tests.Bots;

/// <summary>
/// All bots' characters are objects of the room, with one network owner: a bot's blast must still tell its
/// own character from the other bots' and credit the bot that threw or fired.
/// </summary>
public sealed class BotBlastTests
{
    [Theory]
    [InlineData("rocket")]
    [InlineData("grenade")]
    public void A_bots_blast_hurts_the_other_bots_and_the_player_credited_to_that_bot_and_spares_the_bot_itself(string blast)
    {
        // Without the zero invulnerability time, characters that have just appeared could not be
        // hurt.
        using var m = new OfflineMatch(bots: 2, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 120; });
        m.Until(() => m.Manager.gameStarted, 10, "the match starts");
        var shooter = m.CharacterOf("Bot1");
        var other = m.CharacterOf("Bot2");
        var ann = m.Manager.ourPlayer!;
        // Shooter and other stand equally far from the blast, 1.2 units, so distance cannot be
        // what spares the shooter. Ann, at 1.6, is inside the rocket's radius of 3 too.
        Place(shooter, Away + new Vector2(-1.2f, 0));
        Place(other, Away + new Vector2(1.2f, 0));
        Place(ann, Away + new Vector2(0, 1.6f));
        m.Test.Step();

        if (blast == "rocket")
        {
            var go = m.Manager.pooler!.Spawn(CombatPools.Rocket, new Vector3(Away, 0))!;
            var rocket = go.GetComponent<Projectile>()!;
            rocket.Reset(1, 0, 1, 0, false, shooter, 0, m.Manager.pooler);
            rocket.explosionRadius = 3;
            rocket.Explode(Away);
        }
        else
        {
            // The grenade comes from the bot's own thrower, so the game code fills in Thrower, not
            // the test. It needs a grenade in stock for that.
            shooter.curGrenadeCount = 1;
            shooter.mousePos = shooter.nMousePos = new Vector3(Away + new Vector2(10, 0), 0);
            shooter.GameObject.GetComponent<GrenadeThrower>()!.OwnerThrowGrenade();
            var grenades = new List<GrenadeController>();
            GameObject.FindObjectsOfType(grenades);
            var grenade = Assert.Single(grenades);
            Assert.Equal("Bot1", grenade.Thrower);
            // Body and transform are both moved, so they agree on where the blast is.
            grenade.GameObject.GetComponent<Skirmish.Engine.Physics.Rigidbody2D>()!.Position = Away;
            grenade.Transform.Position = new Vector3(Away, 0);
            grenade.Explode();
        }
        m.Test.Step();

        // The colon after the name rules out longer names that start the same way, and the damage
        // is left open.
        Assert.Contains(m.Hud.Hurts, h => h.StartsWith("Bot2<-Bot1:", StringComparison.Ordinal));
        Assert.Contains(m.Hud.Hurts, h => h.StartsWith("Ann#1001<-Bot1:", StringComparison.Ordinal));
        Assert.DoesNotContain(m.Hud.Hurts, h => h.StartsWith("Bot1<-", StringComparison.Ordinal));
        Assert.True(other.health < other.MaxHealth);
        Assert.Equal(shooter.MaxHealth, shooter.health);
    }

    [Fact]
    public void A_barrel_a_bots_grenade_sets_off_is_credited_to_that_bot()
    {
        using var m = new OfflineMatch(bots: 2, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 120; });
        m.Until(() => m.Manager.gameStarted, 10, "the match starts");
        var shooter = m.CharacterOf("Bot1");
        var other = m.CharacterOf("Bot2");
        // Shooter and player stand 30 units off on either side, which leaves the other bot as the
        // one character a blast can reach.
        Place(shooter, Away + new Vector2(-30, 0));
        Place(m.Manager.ourPlayer!, Away + new Vector2(30, 0));
        // Beyond the grenade's reach, within the barrel's.
        var barrel = Barrel(Away + new Vector2(2.5f, -0.6f));
        // This is 5 units from the grenade but only about 2.6 from the barrel (2.5 across, 0.6
        // up), so a hit must come from the barrel.
        Place(other, Away + new Vector2(5, 0));
        m.Test.Step();

        shooter.curGrenadeCount = 1;
        shooter.GameObject.GetComponent<GrenadeThrower>()!.OwnerThrowGrenade();
        var grenades = new List<GrenadeController>();
        GameObject.FindObjectsOfType(grenades);
        var grenade = Assert.Single(grenades);
        grenade.GameObject.GetComponent<Skirmish.Engine.Physics.Rigidbody2D>()!.Position = Away;
        grenade.Transform.Position = new Vector3(Away, 0);
        grenade.Explode();
        m.Test.Step(2);

        Assert.True(barrel.Exploded);
        // Comparing the whole list also proves that there was one hit only, and that its damage
        // equals the health lost.
        Assert.Equal(["Bot2<-Bot1:" + (other.MaxHealth - other.health)], m.Hud.Hurts);
    }
}
