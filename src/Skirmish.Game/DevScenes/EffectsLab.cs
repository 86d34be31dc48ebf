/*
 * Sets up a small stage in code and keeps six lanes of combat effects going on it. The scene
 * builder places blocks, figures, labels and a camera, then hands the pools, the figures and an
 * audio source to one director component. At each update the director advances the lane clocks and
 * fires the lanes that are due, then moves the shots in flight, then the hopping figure. There is
 * no collision test: a shot carries the x at which it stops and the name of the pool to spawn
 * there, so the stage's coordinates and the firing code must agree.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Combat;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Progression;

namespace Skirmish.Game.DevScenes;

/// <summary>
/// "Effects Lab": every combat effect firing in a loop, taken from the real pools, for looking at them
/// and listening to them. Pistol shots hit a character (body hit, damage numbers), shotgun pellets and
/// rifle rounds hit a wall and run out in the air (sparks), a sniper round meets a shielded character, a
/// rocket blows up on the wall (the camera shakes), a character keeps landing (dust) and the other combat
/// sounds (click, swing, headshot, bounce, pick-up) play in turn. Projectiles here are moved by the lab
/// itself; the match's own projectile code replaces that.
/// </summary>
public static class EffectsLab
{
    public const string SceneName = "Effects Lab";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        CombatEffects.Register(world);
        // Tests first, so that a second call leaves the scene already registered under this name
        // in place.
        if (!world.Scenes.IsRegistered(SceneName)) world.Scenes.Register(SceneName, _ => Build());
    }

    // Rows: the floor, a ledge with a wall in the middle, an upper ledge.
    const float FloorY = 0, MidY = 3, TopY = 6.3f;
    /// <summary>
    /// Build draws the wall from these two and Fire stops the pellets and the rocket by them, so
    /// moving the wall moves its hits too.
    /// </summary>
    const float WallLeft = -0.6f, WallRight = 0.6f;

    private static void Build()
    {
        Block("Floor", -12, 12, FloorY - 1.2f, FloorY);
        Block("Left ledge", -9.5f, WallLeft, MidY - 0.35f, MidY);
        Block("Right ledge", WallRight, 9.5f, MidY - 0.35f, MidY);
        Block("Wall", WallLeft, WallRight, MidY, MidY + 2.6f);
        Block("Upper ledge", 1.8f, 9.5f, TopY - 0.35f, TopY);

        var target = Figure("Target", new Vector2(-2.6f, FloorY), 0, facingLeft: true);
        var shielded = Figure("Shielded", new Vector2(3.2f, FloorY), 1, facingLeft: false);
        Shield(shielded);
        var lander = Figure("Lander", new Vector2(5.8f, TopY), 2, facingLeft: true);

        Label("pistol: body hit, damage number", new Vector2(-8.6f, FloorY + 0.3f), TextAlign.Left);
        Label("sniper: shield hit", new Vector2(8.6f, FloorY + 0.3f), TextAlign.Right);
        Label("shotgun: sparks on the wall", new Vector2(-8.6f, MidY + 0.3f), TextAlign.Left);
        Label("rocket: explosion, shake", new Vector2(8.6f, MidY + 0.3f), TextAlign.Right);
        Label("rifle: sparks at the end of its range", new Vector2(-8.6f, TopY + 0.3f), TextAlign.Left);
        Label("landing dust", new Vector2(8.6f, TopY + 0.3f), TextAlign.Right);

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5.2f;
        cam.BackgroundColor = Palette.SkyHorizon;
        camObj.Transform.Position = new Vector3(0, 4.1f, -10);
        camObj.AddComponent<CameraShake>();

        var pooler = CombatPools.Create();
        var director = new GameObject("Director").AddComponent<LabDirector>();
        // The director does nothing while its pooler is null. The figures are needed as well: the
        // pistol and sniper lanes read target and shielded without a null test.
        director.pooler = pooler;
        director.target = target;
        director.shielded = shielded;
        director.lander = lander;
        director.aus = director.GameObject.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Takes left, right, bottom and top in world units. Callers pass a row's height as the top and
    /// subtract the thickness for the bottom, so the left ledge fills 2.65 to 3.
    /// </summary>
    private static void Block(string name, float x0, float x1, float y0, float y1)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3((x0 + x1) / 2, (y0 + y1) / 2, 0);
        const int ppu = 32;
        // Whole pixels, rounded down, and never under 2 so that a very thin block still gets a
        // picture: the wall, 1.2 units wide, becomes 38 pixels.
        int w = Math.Max(2, (int)((x1 - x0) * ppu)), h = Math.Max(2, (int)((y1 - y0) * ppu));
        var p = new Painter(w, h);
        p.Fill(Paint.Vertical(0, h, Palette.Stone, Palette.StoneDark));
        p.Rect(0, 0, w, Math.Min(5, h), Palette.Grass);
        p.RoundRectOutline(1, 1, w - 2, h - 2, 2, 2, Palette.Ink);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = p.ToSprite(name, ppu);
        r.SortingOrder = -1;
    }

    private static Transform Figure(string name, Vector2 feet, int typeIndex, bool facingLeft)
    {
        var go = new GameObject(name);
        // The caller gives the point under the feet, but the object's position is the middle of
        // the body, hence half a body height more. Land makes the same correction.
        go.Transform.Position = new Vector3(feet.X, feet.Y + CharacterShape.BodyHeight / 2, 0);
        if (facingLeft) go.Transform.LocalScale = new Vector3(-1, 1, 1);
        var figure = LayeredCharacter.Create(go.Transform, CharacterLooks.For(typeIndex));
        // Both aim 10 degrees below the horizontal. For the mirrored figure the angle is reflected
        // as 180 - (-10) = 190.
        figure.AimAngle = facingLeft ? 190 : -10;
        return go.Transform;
    }

    private static void Shield(Transform character)
    {
        // A child of the character, so it moves and mirrors with it.
        var shield = new GameObject("Shield", character);
        const int size = 64;
        var p = new Painter(size, size);
        p.Circle(32, 32, 31, Paint.Radial(new Vector2(32, 32), 32, Color.White.WithAlpha(0.25f), Color.White));
        var r = shield.AddComponent<SpriteRenderer>();
        // Dividing the 64 pixels by 2.4 makes the sprite 2.4 units across. The circle's radius of
        // 31 pixels is then about 1.16 units, which is why the sniper round stops 1.1 from the
        // figure's centre.
        r.Sprite = p.ToSprite("Lab shield", size / 2.4f);
        r.Color = new Color(0.55f, 0.85f, 1f, 0.35f);
        r.SortingLayer = LayeredCharacter.SortingLayer;
        r.SortingOrder = 900;
    }

    private static void Label(string text, Vector2 at, TextAlign align)
    {
        var go = new GameObject("Label: " + text);
        go.Transform.Position = new Vector3(at, 0);
        var t = go.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = 0.3f;
        t.Align = align;
        t.Color = Palette.InkSoft;
        t.SortingLayer = CombatEffects.PopupSortingLayer;
    }

    /// <summary>Fires every lane on its own beat and flies the projectiles straight to where they stop.</summary>
    private sealed class LabDirector : Component
    {
        public ObjectPooler? pooler;
        public Transform? target, shielded, lander;
        public AudioSource? aus;

        private sealed class Shot
        {
            public required GameObject go;
            public float speed;
            /// <summary>
            /// World x at which the flight ends, whichever way the shot goes; the sign of speed
            /// tells from which side it is reached.
            /// </summary>
            public float stopX;
            public string? hitPool;
            /// <summary>
            /// Seconds the object stays active after stopping; Fly counts it down only once stopped
            /// is set.
            /// </summary>
            public float linger;
            public bool stopped;
            public int damage;
        }

        private readonly List<Shot> m_Shots = [];
        /// <summary>
        /// Seconds gathered by each lane since its last beat. This array, the flashes and the cases
        /// in Fire share the lane index with s_Beats, so a new lane needs a place in all of them.
        /// </summary>
        private readonly float[] m_Clocks = new float[6];
        private readonly GameObject?[] m_Flashes = new GameObject?[6];
        private float m_LanderTime;
        /// <summary>
        /// Counts the firings of all lanes together; it varies the damage number and the choice of
        /// shot sound.
        /// </summary>
        private int m_Count;

        // Period and first beat of each lane: pistol, shotgun, rifle, sniper, rocket, and the other sounds in turn.
        private static readonly (float Period, float First)[] s_Beats = [(0.45f, 0.05f), (1.1f, 0.25f), (0.7f, 0.4f), (1.3f, 0.15f), (2.2f, 0.5f), (0.8f, 0.6f)];
        /// <summary>
        /// Functions rather than clips, so a clip is asked for when its turn comes and not when
        /// this class is initialised.
        /// </summary>
        private static readonly Func<AudioClip>[] s_OtherSounds =
            [() => CombatSounds.DryClick, () => CombatSounds.SwordSwing, () => CombatSounds.HeadShot, () => CombatSounds.GrenadeBounce, () => CombatSounds.PickUp];
        private int m_OtherSound;

        protected override void Start()
        {
            // Starts each clock part of the way through its period, so the first beat comes after
            // First seconds: the pistol starts at 0.45 - 0.05 = 0.40 and fires 0.05 s later, then
            // every 0.45 s.
            for (int i = 0; i < s_Beats.Length; i++) m_Clocks[i] = s_Beats[i].Period - s_Beats[i].First;
        }

        protected override void Update()
        {
            if (pooler is null) return;
            float dt = Time.DeltaTime;
            for (int i = 0; i < s_Beats.Length; i++)
            {
                m_Clocks[i] += dt;
                if (m_Clocks[i] < s_Beats[i].Period) continue;
                // Subtracting the period instead of setting zero keeps the surplus, so the beat
                // doesn't drift with the frame rate. A lane fires at most once an update; after a
                // long frame the rest is caught up in the following ones.
                m_Clocks[i] -= s_Beats[i].Period;
                Fire(i);
            }
            // Runs after the firing loop, so a shot launched in this update already moves in it.
            Fly(dt);
            Land(dt);
        }

        private void Fire(int lane)
        {
            switch (lane)
            {
                case 0:
                    Muzzle(lane, new Vector2(-8.2f, FloorY + 1.15f), facingLeft: false);
                    // Stops 0.3 short of the target's centre, at x = -2.9. The damage runs from 12
                    // to 20, since the remainder is 0 to 8.
                    Launch(CombatPools.Bullet, new Vector2(-8.2f, FloorY + 1.15f), 0, right: true, 30, target!.Position.X - 0.3f, CombatPools.BodyHit, damage: 12 + m_Count % 9);
                    Play(CombatSounds.ShotsFor(WeaponKind.Short));
                    break;
                case 1:
                    Muzzle(lane, new Vector2(-8.2f, MidY + 1.2f), facingLeft: false);
                    for (int p = 0; p < 5; p++)
                    {
                        // Splits the 18 degrees from -9 to 9 into five equal parts and takes the
                        // middle of each: -7.2, -3.6, 0, 3.6 and 7.2. Over the 7.6 units to the
                        // wall the outer pellets stray about 0.96 up or down, which still lands on
                        // its 2.6 units of height.
                        float angle = (p + 0.5f) * (2 * 9f / 5) - 9f;
                        Launch(CombatPools.Pellet, new Vector2(-8.2f, MidY + 1.2f), angle, right: true, 26, WallLeft, CombatPools.ObstacleHit);
                    }
                    Play(CombatSounds.ShotsFor(WeaponKind.Shotgun));
                    break;
                case 2:
                    Muzzle(lane, new Vector2(-8.2f, TopY + 1.0f), facingLeft: false);
                    // Nothing stands at x = -1.2 on this row: the stop line alone ends the flight,
                    // in the air above the wall.
                    Launch(CombatPools.Bullet, new Vector2(-8.2f, TopY + 1.0f), 4, right: true, 32, -1.2f, CombatPools.ObstacleHit);
                    Play(CombatSounds.ShotsFor(WeaponKind.Long));
                    break;
                case 3:
                    Muzzle(lane, new Vector2(8.4f, FloorY + 1.2f), facingLeft: true);
                    Launch(CombatPools.SniperRound, new Vector2(8.4f, FloorY + 1.2f), 0, right: false, 48, shielded!.Position.X + 1.1f, CombatPools.ShieldHit);
                    Play(CombatSounds.ShotsFor(WeaponKind.Sniper));
                    break;
                case 4:
                    Muzzle(lane, new Vector2(8.4f, MidY + 1.3f), facingLeft: true);
                    Launch(CombatPools.Rocket, new Vector2(8.4f, MidY + 1.3f), 0, right: false, 14, WallRight + 0.3f, CombatPools.Explosion, linger: CombatEffects.RocketLinger);
                    Play(CombatSounds.ShotsFor(WeaponKind.RocketLauncher));
                    break;
                case 5:
                    // The index goes up only when there is an audio source, because the arguments
                    // of a null-conditional call aren't evaluated otherwise.
                    aus?.PlayOneShot(s_OtherSounds[m_OtherSound++ % s_OtherSounds.Length](), 0.6f);
                    break;
            }
            m_Count++;
        }

        private void Muzzle(int lane, Vector2 at, bool facingLeft)
        {
            // One flash per lane is created at its first shot and reused. The position is given
            // only then, so a lane must keep firing from the same point.
            var flash = m_Flashes[lane] ??= GameObject.Instantiate(CombatEffects.MuzzleFlash, new Vector3(at, 0));
            flash.Transform.LocalScale = new Vector3(facingLeft ? -1 : 1, 1, 1);
            // Off and on again restarts it, as a weapon does at each shot.
            flash.SetActive(false);
            flash.SetActive(true);
        }

        private void Launch(string pool, Vector2 from, float angle, bool right, float speed, float stopX, string hitPool,
            float linger = CombatEffects.BulletLinger, int damage = 0)
        {
            // A shot to the left is mirrored and has a negative speed, so its rotation is negated
            // too; a positive angle then climbs in both directions.
            var go = pooler!.Spawn(pool, new Vector3(from, 0), right ? angle : -angle);
            // Without an object from the pool this shot is skipped; the flash and the sound of the
            // lane still play.
            if (go is null) return;
            go.Transform.LocalScale = new Vector3(right ? 1 : -1, 1, 1);
            // A pooled object may come back from an earlier flight with its sprite switched off by
            // Fly, and with the trail of that flight, so both are put right before it moves.
            go.Transform.Find(CombatEffects.SpriteChildName)?.GameObject.SetActive(true);
            go.Transform.Find(CombatEffects.TrailChildName)?.GameObject.GetComponent<Tracer>()?.ResetTrail();
            m_Shots.Add(new Shot { go = go, speed = right ? speed : -speed, stopX = stopX, hitPool = hitPool, linger = linger, damage = damage });
        }

        private void Fly(float dt)
        {
            // Goes backwards because RemoveAt shifts the later entries down; the ones still to be
            // visited keep their index.
            for (int i = m_Shots.Count - 1; i >= 0; i--)
            {
                var s = m_Shots[i];
                var t = s.go.Transform;
                if (s.stopped)
                {
                    s.linger -= dt;
                    if (s.linger > 0) continue;
                    s.go.SetActive(false);
                    m_Shots.RemoveAt(i);
                    continue;
                }
                var dir = t.Right;
                var p = t.Position + new Vector3(dir * s.speed * dt, 0);
                bool arrived = s.speed > 0 ? p.X >= s.stopX : p.X <= s.stopX;
                if (arrived && MathF.Abs(dir.X) > 1e-4f)
                {
                    // Place it exactly where it meets the stop line.
                    var back = (p.X - s.stopX) / (dir.X * MathF.Sign(s.speed));
                    // Steps back along the line of flight, so a slanted shot keeps its line. A
                    // bullet at x = -2.7 with its stop at -2.9 goes back 0.2. For a sniper round
                    // at 4.0 with its stop at 4.3 both signs turn, giving 0.3 to the right.
                    p -= new Vector3(dir * MathF.Sign(s.speed) * back, 0);
                }
                t.Position = p;
                if (!arrived) continue;
                s.stopped = true;
                // Hides only the picture. The object stays active through its linger time, so the
                // trail isn't cut off at the moment of impact.
                t.Find(CombatEffects.SpriteChildName)?.GameObject.SetActive(false);
                Hit(s, p, t);
            }
        }

        private void Hit(Shot s, Vector3 at, Transform projectile)
        {
            // Sparks depend on the direction of the shot, so they take over its rotation and
            // facing; the other hit effects are spawned at the point alone.
            if (s.hitPool == CombatPools.ObstacleHit)
            {
                // As a projectile does: its rotation (inverse when mirrored) and its facing.
                var mirrored = projectile.LocalScale.X < 0;
                var fx = pooler!.Spawn(s.hitPool, at, mirrored ? -projectile.Rotation : projectile.Rotation);
                if (fx is not null) fx.Transform.LocalScale = new Vector3(projectile.LocalScale.X, 1, 1);
            }
            else pooler!.Spawn(s.hitPool!, at);

            if (s.hitPool == CombatPools.BodyHit && target is not null)
            {
                // The number appears at the target's shoulder height, not at the point of impact.
                var popup = pooler.Spawn(CombatPools.DamagePopup, target.Position + new Vector3(0, CharacterArt.ShoulderY, 0));
                popup?.GetComponent<DamagePopup>()?.Set(s.damage);
            }
            if (s.hitPool == CombatPools.Explosion) aus?.PlayOneShot(CombatSounds.Explosion);
            if (s.hitPool == CombatPools.ShieldHit) aus?.PlayOneShot(CombatSounds.GrenadeBounce, 0.5f);
        }

        private void Land(float dt)
        {
            if (lander is null) return;
            // A hop every 1.2 s: up and down on a parabola, dust at each landing.
            const float period = 1.2f, air = 0.6f, height = 1f;
            var before = m_LanderTime;
            m_LanderTime = (m_LanderTime + dt) % period;
            // The hop takes the first 0.6 s, and k then stays at 1 for the 0.6 s of rest. The
            // height is 4k(1 - k): 0.75 at 0.15 s, 1 at 0.3 s and 0 again from 0.6 s on.
            float k = Math.Min(m_LanderTime / air, 1);
            var feet = TopY + height * 4 * k * (1 - k);
            lander.Position = new Vector3(lander.Position.X, feet + CharacterShape.BodyHeight / 2, 0);
            var figure = lander.GameObject.GetComponentInChildren<LayeredCharacter>();
            if (figure is not null)
            {
                figure.Animator.SetBool(CharacterAnimation.GroundedParameter, k >= 1);
                // Falling covers only the second half of the hop, after the top; at k = 1 the
                // figure counts as grounded instead.
                figure.Animator.SetBool(CharacterAnimation.FallingParameter, k is > 0.5f and < 1);
            }
            // True only in the update that crosses 0.6 s, so the rest that follows raises no more
            // dust.
            if (before < air && m_LanderTime >= air) pooler!.Spawn(CombatPools.LandDust, lander.Position);
        }

        /// <summary>
        /// Steps through the variants by the shared firing count, which Fire raises only after this
        /// call. The list must not be empty, as the remainder would divide by zero.
        /// </summary>
        private void Play(IReadOnlyList<AudioClip> clips) => aus?.PlayOneShot(clips[m_Count % clips.Count], 0.6f);
    }
}
