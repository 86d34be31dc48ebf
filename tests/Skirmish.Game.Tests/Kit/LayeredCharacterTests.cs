/*
 * Tests the layered character built from kit art: draw order, hair masking, swapping parts, faces,
 * tint, aiming, the animation states and the weapon records. Dressed builds a character with fixed
 * art under a fresh holder object, and the tests then change its properties or animator parameters
 * and step the world, since most of the visible state follows on a step. A world must exist before
 * Dressed is called. The last test needs no character and checks only the art data.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character.Kit;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Kit;

public class LayeredCharacterTests
{
    /// <summary>
    /// Defaults give helmet entry 0, hair entry 8 and an assault rifle; passing null for the weapon
    /// leaves the character without a firearm. The sword is always equipped.
    /// </summary>
    static LayeredCharacter Dressed(out GameObject holder, int helmet = 0, int hair = 8, string? weapon = "AssaultRifle")
    {
        holder = new GameObject("Hero");
        holder.Transform.Position = new Vector3(1, 2, 0);
        var lc = LayeredCharacter.Create(holder.Transform, new CharacterLook
        {
            head = KitArt.Heads[1].Sprite,
            helmet = KitArt.Helmets[helmet].Sprite,
            hair = KitArt.Hair[hair].Sprite,
            armor = KitArt.Armors[3].Sprites,
            eyes = KitArt.Eyes[2].Sprite,
            hairColor = HairColors.All[2],
        });
        lc.EquipMeleeWeapon(KitArt.MeleeWeapons[0].Sprites[0], KitArt.MeleeWeapons[0].LinkedSprite);
        if (weapon is not null)
        {
            // Searches one-handed and two-handed firearms together; Single throws if the name is
            // missing or in both lists. The list that holds the entry then decides whether it is
            // held with two hands.
            var entry = KitArt.OneHandedFirearms.Concat(KitArt.TwoHandedFirearms).Single(e => e.Name == weapon);
            lc.EquipFirearm(entry.Sprites, KitArt.Firearms.Single(f => f.Name == weapon), KitArt.TwoHandedFirearms.Contains(entry));
        }
        return lc;
    }

    /// <summary>
    /// Reads the opacity at a point of a sprite. The pivot is a fraction measured from the bottom
    /// while pixel rows run downwards, hence the flip in y. For a 100 by 100 sprite with a centred
    /// pivot and 100 pixels per unit, (-0.06, 0.42) is pixel (44, 8), to which the sprite's place
    /// in its texture is added.
    /// </summary>
    static float Alpha(Sprite s, float unitsX, float unitsY)
    {
        // A point given in units from the sprite's pivot, y up.
        int x = (int)(s.Pivot.X * s.Rect.Width + unitsX * s.PixelsPerUnit);
        int y = (int)((1 - s.Pivot.Y) * s.Rect.Height - unitsY * s.PixelsPerUnit);
        return s.Texture.GetPixel(s.Rect.X + x, s.Rect.Y + y).A;
    }

    [Fact]
    public void Two_characters_never_interleave_their_parts_and_both_held_weapons_sit_inside_each()
    {
        using var w = new TestWorld();
        var a = Dressed(out var ha);
        var b = Dressed(out var hb, weapon: "SMG");
        var ra = new List<SpriteRenderer>();
        var rb = new List<SpriteRenderer>();
        ha.GetComponentsInChildren(ra, includeInactive: true);
        hb.GetComponentsInChildren(rb, includeInactive: true);
        var (aMin, aMax) = (ra.Min(r => r.SortingOrder), ra.Max(r => r.SortingOrder));
        var (bMin, bMax) = (rb.Min(r => r.SortingOrder), rb.Max(r => r.SortingOrder));
        // Either character may be in front; what matters is that the two ranges of sorting orders
        // do not touch, or limbs of one would show between those of the other.
        Assert.True(aMax < bMin || bMax < aMin, $"{aMin}..{aMax} and {bMin}..{bMax} overlap");
        Assert.All(ra, r => Assert.Equal(LayeredCharacter.SortingLayer, r.SortingLayer));
        // The sword is put away at this point, so its renderer is found only because inactive
        // objects are included.
        foreach (var held in new[] { a.FirearmObject, a.MeleeWeaponObject })
            Assert.InRange(held.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!.SortingOrder, aMin, aMax);
    }

    [Fact]
    public void Hair_under_a_helmet_loses_what_sticks_up_above_it_and_is_whole_again_without_one()
    {
        using var w = new TestWorld();
        // Spiky hair reaches well above the head; a cap hides it, a bandana does not.
        var lc = Dressed(out _, helmet: 1, hair: 3);
        var spiky = KitArt.Hair[3].Sprite!;
        // Proves that the raw art is opaque at this point; without that, the zero below would say
        // nothing about the cut.
        Assert.True(Alpha(spiky, -0.06f, 0.42f) > 0.9f);
        var shown = lc.HairRenderer.Sprite!;
        Assert.NotSame(spiky, shown);
        Assert.Equal(0, Alpha(shown, -0.06f, 0.42f));
        // Hair below the cap's line, at the back of the neck, stays.
        Assert.Equal(Alpha(spiky, -0.25f, -0.08f), Alpha(shown, -0.25f, -0.08f));
        Assert.True(lc.HairMask.Masks(lc.HairRenderer.SortingOrder));
        // The mask spans exactly the layers from the hair up to the helmet.
        Assert.Equal(lc.HairRenderer.SortingOrder, lc.HairMask.BackSortingOrder);
        Assert.Equal(lc.HelmetRenderer.SortingOrder, lc.HairMask.FrontSortingOrder);

        lc.Helmet = KitArt.Helmets[4].Sprite;
        lc.Reinitialize();
        Assert.Same(spiky, lc.HairRenderer.Sprite);
        lc.Helmet = KitArt.Helmets[0].Sprite;
        lc.Reinitialize();
        Assert.Same(spiky, lc.HairRenderer.Sprite);
    }

    [Fact]
    public void Parts_are_shown_after_reinitialising_and_eyes_go_into_every_expression()
    {
        using var w = new TestWorld();
        var lc = Dressed(out var holder);
        var armor = KitArt.Armors[5].Sprites;
        lc.Armor = armor;
        lc.Head = KitArt.Heads[7].Sprite;
        // Setting a part only stores it: the old head is still drawn until Reinitialize copies the
        // parts to their renderers.
        Assert.Same(KitArt.Heads[1].Sprite, lc.HeadRenderer.Sprite);
        lc.Reinitialize();
        Assert.Same(KitArt.Heads[7].Sprite, lc.HeadRenderer.Sprite);
        var renderers = new List<SpriteRenderer>();
        holder.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var part in armor) Assert.Contains(renderers, r => r.Sprite == part);

        // Coloured red first, so the white below shows that SetEyes also resets the colour.
        lc.EyesRenderer.Color = Color.Red;
        lc.SetEyes(KitArt.Eyes[5].Sprite);
        Assert.All(lc.Expressions, e => Assert.Same(KitArt.Eyes[5].Sprite, e.Eyes));
        Assert.Equal(Color.White, lc.EyesRenderer.Color);
        Assert.Same(KitArt.Eyes[5].Sprite, lc.EyesRenderer.Sprite);
    }

    [Theory]
    [InlineData(ExpressionNames.Angry, ExpressionNames.Angry, 0.8f)]
    [InlineData(ExpressionNames.Hurt, ExpressionNames.Hurt, 0.4f)]
    [InlineData(ExpressionNames.Dead, ExpressionNames.Dead, 0f)]
    [InlineData("Bored", ExpressionNames.Default, 1f)]
    public void A_face_changes_to_a_known_expression_keeps_its_face_for_an_unknown_one_and_changing_costs_nothing_once_warm(string asked, string shown, float eyesOpen)
    {
        using var w = new TestWorld();
        var lc = Dressed(out _);
        // Faces change every few frames in a fight: the first round warms up, the next must not allocate.
        long bytes = 0;
        // The byte count is overwritten each round, so the final check sees only the second one.
        // The counter is per thread and is read before the asserts, whose own allocations
        // therefore stay out of it.
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            lc.SetExpression(asked);
            lc.SetExpression(ExpressionNames.Default);
            // Asked from the default face, so an unknown name such as "Bored" has to leave the
            // default in place.
            lc.SetExpression(asked);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(shown, lc.Expression);
            // The eyes never close to a height of zero: a dead face asks for 0 and gets 0.05, and
            // its eye sprite is removed instead.
            Assert.Equal(Math.Clamp(eyesOpen, 0.05f, 1), lc.EyesRenderer.Transform.LocalScale.Y);
            Assert.Equal(eyesOpen > 0, lc.EyesRenderer.Sprite is not null);
            // Puts the face back, so both rounds make the same changes.
            lc.SetExpression(ExpressionNames.Default);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_hair_colour_set_from_outside_stays_under_the_tint()
    {
        using var w = new TestWorld();
        var lc = Dressed(out _);
        lc.HairRenderer.Color = Color.Red;
        w.Step();
        Assert.Equal(Color.Red, lc.HairRenderer.Color);
        lc.Tint = new Color(1, 1, 1, 0.5f);
        w.Step(2);
        // The tint multiplies the part's own colour: opaque red under white at half opacity is red
        // at half opacity.
        Assert.Equal(Color.Red.WithAlpha(0.5f), lc.HairRenderer.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), lc.HeadRenderer.Color);
        // Set while the tint holds steady: taken as the part's own and shown under it, the others kept.
        lc.HairRenderer.Color = Color.Blue;
        w.Step();
        Assert.Equal(Color.Blue.WithAlpha(0.5f), lc.HairRenderer.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), lc.HeadRenderer.Color);
        lc.HairRenderer.Color = Color.Red;
        w.Step();
        // With the tint gone the hair must be full red again, which works only if its own colour
        // is kept apart from the tinted one.
        lc.Tint = Color.White;
        w.Step();
        Assert.Equal(Color.Red, lc.HairRenderer.Color);
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(1, -45)]
    [InlineData(-1, 160)]
    [InlineData(-1, -120)]
    public void The_muzzle_lies_along_the_aim_from_the_shoulder_whichever_way_the_character_faces(float facing, float aim)
    {
        using var w = new TestWorld();
        var lc = Dressed(out var holder, weapon: "SniperRifle");
        // A negative x scale mirrors the whole character, yet the aim stays an angle in the world,
        // so 160 degrees points up and to the left for a character facing left.
        holder.Transform.LocalScale = new Vector3(facing, 1, 1);
        lc.AimAngle = aim;
        w.Step(2);
        var shoulder = lc.Shoulder.Position;
        var muzzle = lc.FirearmMuzzle.Position;
        var d = new Vector2(muzzle.X - shoulder.X, muzzle.Y - shoulder.Y);
        float angle = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        // Wraps the difference into -180 to 180 before comparing. An angle of 179 against an aim
        // of -179 differs by 358; adding 540 gives 898, the remainder is 178, and the result is
        // -2. The 540 keeps the value positive, because the remainder in C# takes the sign of its
        // left side.
        Assert.InRange((angle - aim + 540) % 360 - 180, -6, 6);
        Assert.InRange(d.Length(), 1.2f, 2f);
    }

    [Fact]
    public void Locomotion_parameters_move_between_idle_run_jump_and_fall_and_the_run_steps_four_times_a_second()
    {
        using var w = new TestWorld();
        var lc = Dressed(out _);
        var a = lc.Animator;
        int steps = 0;
        lc.Footstep += () => steps++;
        // Lets the animator settle in its first state before any parameter changes.
        w.Step(3);
        Assert.Equal(CharacterAnimation.Idle, a.CurrentStateName);

        a.SetBool(CharacterAnimation.MovingParameter, true);
        w.Host.RunFor(1);
        Assert.Equal(CharacterAnimation.Run, a.CurrentStateName);
        // Four steps are expected in the second; one either way allows for where the run starts
        // and ends.
        Assert.InRange(steps, 3, 5);

        a.SetBool(CharacterAnimation.GroundedParameter, false);
        w.Step(2);
        Assert.Equal(CharacterAnimation.Jump, a.CurrentStateName);
        a.SetBool(CharacterAnimation.FallingParameter, true);
        w.Step(2);
        Assert.Equal(CharacterAnimation.Fall, a.CurrentStateName);
        // Landed while still marked falling (the controller clears it a frame later): no flicker back to the ground.
        a.SetBool(CharacterAnimation.GroundedParameter, true);
        w.Step(2);
        Assert.Equal(CharacterAnimation.Fall, a.CurrentStateName);
        a.SetBool(CharacterAnimation.FallingParameter, false);
        w.Step(2);
        // Moving was never cleared during the jump, so landing goes straight back to the run and
        // not to idle.
        Assert.Equal(CharacterAnimation.Run, a.CurrentStateName);
        a.SetBool(CharacterAnimation.MovingParameter, false);
        w.Step(2);
        Assert.Equal(CharacterAnimation.Idle, a.CurrentStateName);
    }

    [Fact]
    public void The_melee_trigger_draws_the_sword_and_puts_the_firearm_away_until_the_strike_is_over()
    {
        using var w = new TestWorld();
        var lc = Dressed(out _);
        var a = lc.Animator;
        w.Step();
        Assert.True(lc.FirearmObject.ActiveInHierarchy);
        Assert.False(lc.MeleeWeaponObject.ActiveInHierarchy);

        a.SetTrigger(CharacterAnimation.MeleeTrigger);
        // The trigger is picked up during the steps, and the weapon swap and the angry face must
        // come with the state.
        w.Step(2);
        Assert.Equal(CharacterAnimation.MeleeAttack, a.CurrentStateName);
        Assert.False(lc.FirearmObject.ActiveInHierarchy);
        Assert.True(lc.MeleeWeaponObject.ActiveInHierarchy);
        Assert.Equal(ExpressionNames.Angry, lc.Expression);

        // Runs just past the length of the strike, after which the weapons and the face have to
        // return without another call.
        w.Host.RunFor(CharacterAnimation.MeleeSeconds + 0.1f);
        Assert.Equal(CharacterAnimation.Idle, a.CurrentStateName);
        Assert.True(lc.FirearmObject.ActiveInHierarchy);
        Assert.False(lc.MeleeWeaponObject.ActiveInHierarchy);
        Assert.Equal(ExpressionNames.Default, lc.Expression);

        // Without a firearm the sword stays in hand.
        lc.UnequipFirearm();
        Assert.True(lc.MeleeWeaponObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_throw_plays_once_and_returns_death_is_final_with_the_dead_face()
    {
        using var w = new TestWorld();
        var lc = Dressed(out _);
        var a = lc.Animator;
        w.Step();
        a.SetTrigger(CharacterAnimation.ThrowTrigger);
        w.Step(2);
        Assert.Equal(CharacterAnimation.Throw, a.CurrentStateName);
        // No second trigger is set, so the return to idle has to come from the throw running out.
        w.Host.RunFor(CharacterAnimation.ThrowSeconds + 0.1f);
        Assert.Equal(CharacterAnimation.Idle, a.CurrentStateName);

        a.SetTrigger(CharacterAnimation.DeathTrigger);
        w.Step(2);
        Assert.Equal(CharacterAnimation.Death, a.CurrentStateName);
        Assert.Equal(ExpressionNames.Dead, lc.Expression);
        Assert.Null(lc.EyesRenderer.Sprite);
        // None of these may lead out of death: two triggers and the moving flag are set, and the
        // state must still hold two seconds later.
        a.SetTrigger(CharacterAnimation.MeleeTrigger);
        a.SetTrigger(CharacterAnimation.ThrowTrigger);
        a.SetBool(CharacterAnimation.MovingParameter, true);
        w.Host.RunFor(2);
        Assert.Equal(CharacterAnimation.Death, a.CurrentStateName);
        Assert.False(lc.FirearmObject.ActiveInHierarchy);
    }

    [Fact]
    public void Every_firearm_record_places_its_parts_inside_the_weapon_and_its_muzzle_ahead_of_the_grip()
    {
        using var w = new TestWorld();
        foreach (var entry in KitArt.OneHandedFirearms.Concat(KitArt.TwoHandedFirearms))
        {
            var record = KitArt.Firearms.Single(f => f.Name == entry.Name);
            // Each weapon must have exactly one body sprite, or Single throws. Its pivot is the
            // grip, so a body 2 units wide with its pivot at 0.25 reaches from -0.5 to 1.5.
            var body = entry.Sprites.Single(s => s.Name == KitArt.RifleName);
            // The body's box in units around the grip.
            float left = -body.Pivot.X * body.Size.X, right = left + body.Size.X, bottom = -body.Pivot.Y * body.Size.Y, top = bottom + body.Size.Y;
            // At the front of the barrel; a rocket sits out past the tube.
            Assert.InRange(record.MuzzlePoint.X, right - 0.1f, right + 0.3f);
            Assert.InRange(record.MuzzlePoint.Y, bottom, top + 0.1f);
            foreach (var (name, at) in new[] { (KitArt.MagazineName, record.MagazinePosition), (KitArt.SlideName, record.SlidePosition) })
            {
                // Not every weapon has a separate magazine or slide, and a position without a
                // sprite has nothing to be checked against.
                if (entry.Sprites.All(s => s.Name != name)) continue;
                Assert.InRange(at.X, left - 0.1f, right + 0.1f);
                // More room is allowed below the body than above it, as a magazine may hang under
                // the weapon.
                Assert.InRange(at.Y, bottom - 0.3f, top + 0.1f);
            }
        }
    }
}
