/*
 * Lays the character kit out as a static sheet, with one moving row at the bottom. The build
 * method works from top to bottom at fixed heights, using small helpers that each place a label, a
 * bust or a dressed figure at a point. Busts are stacked from single sprites here, while dressed
 * figures are real layered characters. Only the bottom row gets a StateLoop component, which at
 * each update sets the animator's parameters and repeats triggers to hold its character in one
 * state.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.DevScenes;

/// <summary>
/// "Kit Gallery": every part of the character kit side by side (heads, hair, helmets over hair, eyes,
/// armors, weapons) and a row of dressed characters, each playing one animation state over and over.
/// </summary>
public static class KitGallery
{
    public const string SceneName = "Kit Gallery";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, _ => Build());
    }

    /// <summary>
    /// Far above the orders 1 to 6 that the layers of a bust use.
    /// </summary>
    const int LabelOrder = 5000;
    const float WeaponScale = 1.3f;

    static void Build()
    {
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.2f;
        cam.BackgroundColor = Palette.SkyHorizon;
        camObj.Transform.Position = new Vector3(0, 0, -10);

        // These picks are by fixed index, so the kit must hold at least three pairs of eyes, one
        // head and nine hairs, or the scene fails to build.
        var classic = KitArt.Eyes[2].Sprite!;
        var rookie = KitArt.Heads[0].Sprite!;
        var sidePart = KitArt.Hair[8].Sprite!;
        float top = 5.3f;

        Row("Heads", top, KitArt.Heads.Count, 1.05f, (i, at) => HeadBust(at, KitArt.Heads[i].Sprite, classic, null, null, Color.White));
        Row("Hair", top - 1.2f, KitArt.Hair.Count, 1.05f, (i, at) => HeadBust(at, rookie, classic, KitArt.Hair[i].Sprite, null, HairColors.All[i % HairColors.All.Count]));
        // Uses head i + 1 without wrapping, so the kit needs more heads than helmets. Two hairs
        // alternate under the helmets, to show how each is cut.
        Row("Helmets", top - 2.4f, KitArt.Helmets.Count, 1.05f, (i, at) => HeadBust(at, KitArt.Heads[i + 1].Sprite, classic, i % 2 == 0 ? sidePart : KitArt.Hair[3].Sprite, KitArt.Helmets[i].Sprite, HairColors.All[(i + 2) % HairColors.All.Count]));
        // Shares its height with the helmets and starts at x = 3.4, with its label at 1.7. Ten
        // helmets end at x = 0.85; many more would run into it.
        Row("Eyes", top - 2.4f, KitArt.Eyes.Count, 1.05f, (i, at) => HeadBust(at, KitArt.Heads[(i * 3) % KitArt.Heads.Count].Sprite, KitArt.Eyes[i].Sprite, null, null, Color.White), 3.4f);

        // Armors on plain figures standing still.
        float armorY = top - 4.35f;
        Label("Armors", new Vector2(-10.3f, armorY + 0.4f));
        for (int i = 0; i < KitArt.Armors.Count; i++)
        {
            var at = new Vector2(-8.2f + i * 1.2f, armorY);
            // Only head and armor change along the row; eyes, hair and helmet stay at the first
            // entry.
            Dressed(at, i, KitArt.Armors[i], 0, 0, 0);
        }

        // One head making every face.
        var faces = KitArt.StandardExpressions();
        Label("Faces", new Vector2(2.3f, armorY + 0.4f), 0.34f, TextAlign.Left);
        for (int i = 0; i < faces.Count; i++)
        {
            var at = new Vector2(4.6f + i * 1.15f, armorY + 0.4f);
            HeadBust(at, KitArt.Heads[2].Sprite, classic, KitArt.Hair[2].Sprite, null, HairColors.All[0], faces[i]);
            Label(faces[i].Name, new Vector2(at.X, at.Y - 0.55f), 0.2f);
        }

        // Weapons drawn whole.
        float weaponY = top - 6.35f;
        Label("Weapons", new Vector2(-10.3f, weaponY + 0.35f));
        var weapons = KitArt.OneHandedFirearms.Concat(KitArt.TwoHandedFirearms).Concat(KitArt.MeleeWeapons).ToList();
        float x = -8.9f;
        for (int i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            float width = w.Sprite!.Size.X * WeaponScale;
            // Room for the name under it too.
            float slot = MathF.Max(width, w.Name.Length * 0.115f);
            // Starts a new line, 1 unit lower, when the next slot would pass the right edge.
            if (x + slot > 10.6f) { x = -8.9f; weaponY -= 1.0f; }
            var go = new GameObject(w.Name);
            // Centres the weapon in its slot. The position is where the sprite's pivot goes, so
            // the pivot's share of the width is added: with a slot of 1.6, a width of 1 and a
            // pivot at 0.3 it is x + 0.3 + 0.3, and the picture runs from x + 0.3 to x + 1.3.
            go.Transform.Position = new Vector3(x + (slot - width) / 2 + w.Sprite.Pivot.X * width, weaponY, 0);
            go.Transform.LocalScale = new Vector3(WeaponScale, WeaponScale, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = w.Sprite;
            Label(w.Name, new Vector2(x + slot / 2, weaponY - 0.45f), 0.2f);
            x += slot + 0.35f;
        }

        // Dressed characters, one per animation state, with different weapons.
        float stateY = -4.5f;
        string[] states = [CharacterAnimation.Idle, CharacterAnimation.Run, CharacterAnimation.Jump, CharacterAnimation.Fall, CharacterAnimation.Throw, CharacterAnimation.MeleeAttack, CharacterAnimation.Death];
        for (int i = 0; i < states.Length; i++)
        {
            var at = new Vector2(-7.5f + i * 2.5f, stateY);
            // The helmet index ends at most at Count - 1: the remainder reaches Count - 2 and the
            // last term adds 0 or 1. It needs at least two helmets, as one would make the divisor
            // zero.
            var lc = Dressed(at, i + 2, KitArt.Armors[(i + 1) % KitArt.Armors.Count], i + 3, (i * 5 + 1) % KitArt.Hair.Count, (i % (KitArt.Helmets.Count - 1)) + (i % 3 == 0 ? 0 : 1));
            var firearms = KitArt.OneHandedFirearms.Concat(KitArt.TwoHandedFirearms).ToList();
            // Steps of five spread the picks over the list, one-handed first, and wrap at its end.
            var weapon = firearms[(i * 5) % firearms.Count];
            bool two = KitArt.TwoHandedFirearms.Contains(weapon);
            lc.EquipMeleeWeapon(KitArt.MeleeWeapons[0].Sprites[0], KitArt.MeleeWeapons[0].LinkedSprite);
            // Looks the firearm's data up by name; First throws if no entry bears the weapon's
            // name.
            lc.EquipFirearm(weapon.Sprites, KitArt.Firearms.First(f => f.Name == weapon.Name), two);
            lc.UpdateAnimation();
            lc.GameObject.AddComponent<StateLoop>().state = states[i];
            // Mirrors the holder and not the character itself. StateLoop notices it through the
            // world scale and turns the aim round.
            if (i % 2 == 1) lc.Transform.Parent!.LocalScale = new Vector3(-1, 1, 1);
            Label(states[i], new Vector2(at.X, stateY - 1.35f), 0.3f);
        }
        Floor(stateY - 1.02f);
    }

    /// <summary>
    /// Calls make once for each index with its place on the row; a count of zero leaves just the
    /// label, 1.7 left of the first place.
    /// </summary>
    static void Row(string name, float y, int count, float step, Action<int, Vector2> make, float startX = -8.6f)
    {
        Label(name, new Vector2(startX - 1.7f, y), 0.34f, TextAlign.Left);
        for (int i = 0; i < count; i++) make(i, new Vector2(startX + i * step, y));
    }

    /// <summary>A head with its face, hair and helmet as a character shows it (hair cut under the helmet).</summary>
    static void HeadBust(Vector2 at, Sprite? head, Sprite? eyes, Sprite? hair, Sprite? helmet, Color hairColor, FacialExpression? face = null)
    {
        var root = new GameObject("Bust");
        root.Transform.Position = new Vector3(at, 0);
        var faces = face ?? KitArt.StandardExpressions()[0];
        Transform? Layer(Sprite? s, int order, Vector2 offset, Color color)
        {
            // A missing sprite means no layer, so callers can pass null for parts the bust doesn't
            // have.
            if (s is null) return null;
            var go = new GameObject(s.Name, root.Transform);
            go.Transform.LocalPosition = new Vector3(offset, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = s;
            r.SortingOrder = order;
            r.Color = color;
            return go.Transform;
        }
        Layer(head, 1, Vector2.Zero, Color.White);
        // Closed eyes get no layer at all. Half-open ones (0.5) are squeezed to half their height,
        // and values over 1 are drawn at full size.
        if (faces.EyesOpen > 0 && Layer(eyes, 2, LayeredCharacter.EyeOffset, Color.White) is { } open)
            open.LocalScale = new Vector3(1, Math.Min(faces.EyesOpen, 1), 1);
        Layer(faces.Overlay, 2, LayeredCharacter.EyeOffset, Color.White);
        Layer(faces.Mouth, 3, Vector2.Zero, Color.White);
        Layer(faces.Brows, 4, Vector2.Zero, Color.White);
        var mask = HairMask.MaskOf(helmet);
        // Hair is cut only when there is both hair and a helmet mask; otherwise it is drawn whole,
        // or not at all when null. It is the one layer that takes a tint.
        Layer(hair is not null && mask is not null ? HairMask.Cut(hair, mask) : hair, 5, Vector2.Zero, hairColor);
        Layer(helmet, 6, Vector2.Zero, Color.White);
    }

    /// <summary>
    /// Indexes wrap round the kit's lists, so callers may pass any number from zero up. The
    /// returned character sits under a holder placed at the given point, which callers reach
    /// through its parent.
    /// </summary>
    static LayeredCharacter Dressed(Vector2 at, int head, KitEntry armor, int eyes, int hair, int helmet)
    {
        var holder = new GameObject("Character " + armor.Name);
        holder.Transform.Position = new Vector3(at, 0);
        return LayeredCharacter.Create(holder.Transform, new CharacterLook
        {
            head = KitArt.Heads[head % KitArt.Heads.Count].Sprite,
            helmet = KitArt.Helmets[helmet % KitArt.Helmets.Count].Sprite,
            hair = KitArt.Hair[hair % KitArt.Hair.Count].Sprite,
            armor = armor.Sprites,
            eyes = KitArt.Eyes[eyes % KitArt.Eyes.Count].Sprite,
            hairColor = HairColors.All[(head + hair) % HairColors.All.Count],
        });
    }

    static void Label(string text, Vector2 at, float size = 0.34f, TextAlign align = TextAlign.Center)
    {
        var go = new GameObject("Label " + text);
        go.Transform.Position = new Vector3(at, 0);
        var t = go.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Align = align;
        t.Color = Palette.Ink;
        t.SortingOrder = LabelOrder;
    }

    static void Floor(float y)
    {
        var strip = new Painter(8, 64);
        strip.Fill(Paint.Vertical(0, 64, Palette.Grass, Palette.DirtDark));
        strip.Rect(0, 0, 8, 3, Palette.Ink);
        var go = new GameObject("Floor");
        // The strip is 64 pixels at 100 to the unit, so 0.64 high; half of that puts its upper
        // edge at y.
        go.Transform.Position = new Vector3(0, y - 0.32f, 0);
        // Stretches the 0.08 units of width to 51.2. The picture doesn't change from left to
        // right, so this doesn't distort it.
        go.Transform.LocalScale = new Vector3(80 * 8, 1, 1);
        go.AddComponent<SpriteRenderer>().Sprite = strip.ToSprite("Gallery floor", 100);
    }

    /// <summary>Keeps one character in its state: sets the parameters, fires the triggers again, brings the dead back.</summary>
    sealed class StateLoop : Component
    {
        /// <summary>
        /// Build sets this right after adding the component. The name must be one that Update's
        /// switch handles for the state to be repeated.
        /// </summary>
        public string state = CharacterAnimation.Idle;
        LayeredCharacter m_Character = null!;
        float m_Clock;

        /// <summary>
        /// The component must sit on the same object as the LayeredCharacter, since Update uses it
        /// without a null test.
        /// </summary>
        protected override void Start() => m_Character = GameObject.GetComponent<LayeredCharacter>()!;

        protected override void Update()
        {
            var a = m_Character.Animator;
            m_Clock += Time.DeltaTime;
            bool left = Transform.LossyScale.X < 0;
            float aim = 12 * MathF.Sin(m_Clock * 1.3f);
            // Reflects the angle for a mirrored character: 12 becomes 168, which is as far above
            // the horizontal on the other side.
            m_Character.AimAngle = left ? 180 - aim : aim;
            a.SetBool(CharacterAnimation.MovingParameter, state == CharacterAnimation.Run);
            a.SetBool(CharacterAnimation.GroundedParameter, state is not (CharacterAnimation.Jump or CharacterAnimation.Fall));
            a.SetBool(CharacterAnimation.FallingParameter, state == CharacterAnimation.Fall);
            switch (state)
            {
                case CharacterAnimation.Throw when m_Clock > 1.1f:
                    m_Clock = 0;
                    a.SetTrigger(CharacterAnimation.ThrowTrigger);
                    break;
                case CharacterAnimation.MeleeAttack when m_Clock > 0.7f:
                    m_Clock = 0;
                    a.SetTrigger(CharacterAnimation.MeleeTrigger);
                    break;
                // The cycle of the dead: 0.4 s after the clock's start the trigger is set, and set
                // again at each update until the animator reports the state. Then no case applies
                // until 2.4 s, when Idle is played and the clock starts over.
                case CharacterAnimation.Death when m_Clock > 2.4f:
                    m_Clock = 0;
                    a.Play(CharacterAnimation.Idle);
                    break;
                case CharacterAnimation.Death when !a.IsInState(CharacterAnimation.Death) && m_Clock > 0.4f:
                    a.SetTrigger(CharacterAnimation.DeathTrigger);
                    break;
                case CharacterAnimation.Run or CharacterAnimation.Idle or CharacterAnimation.Jump or CharacterAnimation.Fall when m_Clock > 0.5f:
                    // These states need no trigger, so the clock is held here. It also drives the
                    // aim, which therefore settles near 12 * sin(0.65), about 7.3 degrees.
                    m_Clock = 0.5f;
                    // The number rises three times a second and every seventh value passes, so
                    // Fire is called at each update for a third of a second, about every 2.3 s.
                    if (state == CharacterAnimation.Idle && (int)(Time.Elapsed * 3) % 7 == 0) m_Character.Fire();
                    break;
            }
        }
    }
}
