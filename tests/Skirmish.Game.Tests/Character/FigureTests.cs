/*
 * Checks how the drawn figure follows its character: aiming, running, dying, tinting, sorting and
 * dressing by type. Most tests create a figure under a plain object, set a property such as
 * AimAngle, Moving or Dead, step the world and then read transforms or sprites, since the pose is
 * worked out during a frame. Parts are found by name under the first child of "Figure", so
 * renaming or reordering them breaks these tests.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Character;

public class FigureTests
{
    static CharacterFigure Figure(out GameObject character, int type = 0)
    {
        character = new GameObject("Hero");
        character.Transform.Position = new Vector3(2, 3, 0);
        return CharacterFigure.Create(character.Transform, CharacterTypes.At(type));
    }

    /// <summary>
    /// World angle of a part's own x axis in degrees, from -180 to 180. Two transformed points are
    /// compared instead of reading the rotation, because a character facing left is mirrored by a
    /// negative x scale, which a rotation alone does not show. Subtracting the first point removes
    /// the character's position.
    /// </summary>
    static float PointingAngle(Transform part)
    {
        var a = part.TransformPoint(Vector3.Zero);
        var b = part.TransformPoint(Vector3.UnitX);
        return MathF.Atan2(b.Y - a.Y, b.X - a.X) * (180f / MathF.PI);
    }

    [Theory]
    [InlineData(1, 30)]
    [InlineData(1, -60)]
    [InlineData(-1, 150)]
    [InlineData(-1, -135)]
    [InlineData(-1, 90)]
    public void The_arm_points_where_the_character_aims_whichever_way_it_faces(float facing, float aim)
    {
        using var w = new TestWorld();
        var figure = Figure(out var hero);
        hero.Transform.LocalScale = new Vector3(facing, 1, 1);
        figure.AimAngle = aim;
        w.Step();
        // Brings the difference into the range around zero, so that angles a full turn apart count
        // as equal: 180 against -180 gives (360 + 540) % 360 - 180 = 0.
        var diff = (PointingAngle(figure.Shoulder) - aim + 540) % 360 - 180;
        Assert.InRange(diff, -0.01f, 0.01f);
    }

    [Fact]
    public void Running_swings_the_legs_and_steps_four_times_a_second_standing_does_neither()
    {
        using var w = new TestWorld();
        var figure = Figure(out var hero);
        int steps = 0;
        figure.Footstep += () => steps++;
        var leg = hero.Transform.Find("Figure")!.GetChild(0).Find("Leg front")!;
        w.Host.RunFor(1);
        Assert.Equal(0, steps);
        // The resting angle is kept so the end of the test can show that the leg returns to
        // exactly this pose one frame after running stops.
        var still = leg.LocalRotation;

        figure.Moving = true;
        var angles = new List<float>();
        for (int i = 0; i < 60; i++) { w.Step(); angles.Add(leg.LocalRotation); }
        // Three is accepted as well as four, because the last step of the second may fall just
        // outside the counted frames.
        Assert.InRange(steps, 3, 4);
        Assert.True(angles.Max() - angles.Min() > 50);

        // Half the run speed halves the step rate. The handler is still subscribed, so the counter
        // is cleared before counting again.
        figure.RunSpeed = 0.5f;
        steps = 0;
        w.Host.RunFor(1);
        Assert.InRange(steps, 1, 2);

        figure.Moving = false;
        w.Step();
        Assert.Equal(still, leg.LocalRotation);
    }

    [Fact]
    public void Death_topples_the_figure_onto_its_back_with_crossed_out_eyes_and_it_stays_down()
    {
        using var w = new TestWorld();
        var figure = Figure(out var hero);
        var body = hero.Transform.Find("Figure")!.GetChild(0);
        var head = body.Find("Head")!.GameObject.GetComponent<SpriteRenderer>()!;
        // Kept from before death, so the later check can tell that the head was given another
        // sprite for the crossed-out eyes.
        var alive = head.Sprite;
        w.Step();
        // DeadFor is -1 while the figure is alive and counts seconds once it is dead.
        Assert.Equal(-1, figure.DeadFor);

        figure.Dead = true;
        w.Host.RunFor(1);
        Assert.Equal(90, body.LocalRotation, 1);
        Assert.NotSame(alive, head.Sprite);
        Assert.True(figure.DeadFor > 0.9f);
        // The body lies near the feet's height, not in mid-air.
        Assert.True(body.Position.Y < hero.Transform.Position.Y - 0.5f);
    }

    [Fact]
    public void Tint_colours_every_part_on_top_of_its_own_shade()
    {
        using var w = new TestWorld();
        var figure = Figure(out var hero);
        figure.Tint = new Color(1, 0.5f, 0.5f, 0.8f);
        w.Step();
        var renderers = new List<SpriteRenderer>();
        hero.GetComponentsInChildren(renderers);
        Assert.Equal(8, renderers.Count);
        // The tint multiplies each part's own colour, so green can be at most 0.5 and a darker
        // part ends lower. Alpha comes out as exactly 0.8 because the parts are opaque themselves.
        Assert.All(renderers, r => { Assert.Equal(0.8f, r.Color.A, 3); Assert.True(r.Color.G <= 0.5f); Assert.NotNull(r.Sprite); });
        Assert.All(renderers, r => Assert.Equal(CharacterFigure.SortingLayer, r.SortingLayer));
    }

    [Fact]
    public void Two_figures_never_interleave_their_parts_and_a_weapon_slot_sits_inside_each()
    {
        using var w = new TestWorld();
        var a = Figure(out var ha);
        var b = Figure(out var hb, 2);
        var ra = new List<SpriteRenderer>();
        var rb = new List<SpriteRenderer>();
        ha.GetComponentsInChildren(ra);
        hb.GetComponentsInChildren(rb);
        var (aMin, aMax) = (ra.Min(r => r.SortingOrder), ra.Max(r => r.SortingOrder));
        var (bMin, bMax) = (rb.Min(r => r.SortingOrder), rb.Max(r => r.SortingOrder));
        // Either figure may be in front, but their ranges of sorting orders must not overlap, or
        // limbs of one would show between the parts of the other.
        Assert.True(aMax < bMin || bMax < aMin);
        Assert.InRange(a.WeaponSortingOrder, aMin, aMax);
    }

    [Fact]
    public void A_figure_built_by_a_template_is_dressed_as_the_type_chosen_before_it_starts()
    {
        using var w = new TestWorld();
        w.World.Templates.Register("Character", go =>
        {
            CharacterShape.AddBody(go);
            CharacterFigure.Create(go.Transform, CharacterTypes.At(0));
        });
        // The template dresses the figure as type 0, and the callback replaces the type before the
        // first frame. The torso must then show type 2, so nothing may fix the template's look at
        // creation.
        var hero = GameObject.Instantiate("Character", new Vector3(0, 5, 0), 0, null, go => go.GetComponentInChildren<CharacterFigure>()!.Type = CharacterTypes.At(2));
        w.Step();
        var torso = hero.Transform.Find("Figure")!.GetChild(0).Find("Torso")!.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Same(CharacterArt.For(CharacterTypes.At(2)).torso, torso.Sprite);

        // Once the figure has started, a new type must show at once: no frame is stepped before
        // the check.
        hero.GetComponentInChildren<CharacterFigure>()!.Type = CharacterTypes.At(1);
        Assert.Same(CharacterArt.For(CharacterTypes.At(1)).torso, torso.Sprite);
    }

    [Fact]
    public void The_three_character_types_differ_in_speed_jump_and_grenades_and_each_has_an_icon_and_sounds()
    {
        using var w = new TestWorld();
        var all = CharacterTypes.All;
        Assert.Equal(3, all.Count);
        Assert.Equal(3, all.Select(t => t.moveSpeed).Distinct().Count());
        Assert.Equal(3, all.Select(t => t.jumpForce).Distinct().Count());
        Assert.Equal(3, all.Select(t => t.grenades).Distinct().Count());
        Assert.Equal(3, all.Select(t => t.name).Distinct().Count());
        Assert.All(all, t =>
        {
            Assert.NotNull(t.icon);
            Assert.NotEmpty(t.footstepSFX);
            Assert.NotEmpty(t.jumpSFX);
            Assert.NotEmpty(t.landingsSFX);
            // Every map is laid out for a jump of about four units.
            Assert.True(t.jumpForce * t.jumpForce / (2 * 9.81f) >= 4);
        });
        // At wraps round the list: one before the start is the last type, and one past the end is
        // the first.
        Assert.Same(all[2], CharacterTypes.At(-1));
        Assert.Same(all[0], CharacterTypes.At(3));
    }

    [Fact]
    public void Each_world_paints_its_own_types()
    {
        CharacterData first;
        // The first world is disposed before the second is made, so the types must be built again
        // and not carried over in static state.
        using (var w1 = new TestWorld()) first = CharacterTypes.All[0];
        using var w2 = new TestWorld();
        Assert.NotSame(first, CharacterTypes.All[0]);
    }
}
