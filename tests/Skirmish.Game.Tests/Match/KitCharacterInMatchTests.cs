/*
 * Checks the kit figure on the character of a running match: it is dressed, its arm follows the
 * aim, and its death plays while its floating bar is given up. Aim and damage go in through
 * mousePos and the Hurt RPC, and the results are read from the figure's transforms, animator and
 * bar after stepping.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;

namespace Skirmish.Game.Tests.Match;

public sealed class KitCharacterInMatchTests
{
    /// <summary>
    /// Measures the direction from two transformed points, so the mirroring of a character facing
    /// left is included.
    /// </summary>
    static float PointingAngle(Transform part)
    {
        var a = part.TransformPoint(Vector3.Zero);
        var b = part.TransformPoint(Vector3.UnitX);
        return MathF.Atan2(b.Y - a.Y, b.X - a.X) * (180f / MathF.PI);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, -2)]
    [InlineData(-3, 2)]
    [InlineData(-2, -3)]
    public void The_match_character_is_a_dressed_kit_character_whose_arm_points_at_the_aim(float dx, float dy)
    {
        using var m = new OfflineMatch(bots: 0);
        var me = m.Manager.ourPlayer!;
        var lc = me.layeredCharacter!;
        Assert.Same(lc, me.GameObject.GetComponentInChildren<LayeredCharacter>());
        Assert.NotNull(lc.Head);
        Assert.NotEmpty(lc.Armor);

        me.mousePos = me.Transform.Position + new Vector3(dx, dy, 0);
        m.Test.Step(2);
        var shoulder = lc.Shoulder.Position;
        var aim = me.mousePos - shoulder;
        float want = MathF.Atan2(aim.Y, aim.X) * (180f / MathF.PI);
        // The angle is taken from the weapon holder, a hair from the kit's shoulder.
        var diff = (PointingAngle(lc.Shoulder) - want + 540) % 360 - 180;
        // The sum above wraps the difference into -180 to 180: pointing at 179 with -179 wanted
        // gives 358, which becomes -2 and passes.
        Assert.InRange(diff, -4f, 4f);
        Assert.Equal(MathF.Sign(dx), MathF.Sign(me.Transform.LocalScale.X));
    }

    static FloatingBar? BarOf(PlayerController pc)
    {
        var bars = new List<FloatingBar>();
        GameObject.FindObjectsOfType(bars);
        return bars.SingleOrDefault(b => b.owner == pc);
    }

    [Fact]
    public void A_dying_character_plays_the_kit_death()
    {
        using var m = new OfflineMatch(bots: 0, tune: gm => gm.invulnerabilityDuration = 0);
        var me = m.Manager.ourPlayer!;
        // Kept from before the death, because BarOf finds nothing once the bar has lost its owner.
        var bar = BarOf(me)!;
        Rpcs.Hurt.Send(me.NetView, "nobody", 40, false);
        m.Test.Step();
        // 40 damage leaves 0.6 of the bar, so full health is 100 and the 500 below surely kills.
        Assert.Equal(0.6f, bar.Fraction, 3);
        Rpcs.Hurt.Send(me.NetView, "nobody", 500, false);
        m.RunFor(0.5);
        Assert.True(me.isDead);
        Assert.True(me.layeredCharacter!.Animator.IsInState(CharacterAnimation.Death));
        Assert.False(bar.InUse);
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Null(BarOf(me));
    }
}
