/*
 * Registers the demo scene and its three effect templates, and holds the components that run it.
 * Register stores builders that share one DemoArt and one mixer; Build then creates the camera,
 * backdrop, level, soldiers, music and HUD. Each frame the soldiers move, aim and create bullets
 * by template name, and a bullet reports back to its target through Hit. The camera drift,
 * parallax and sky fill run in LateUpdate. Components get their references from Build right after
 * being added, and several of them read those values in Start.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Content.Audio;

namespace Skirmish.Game.DevScenes;

/// <summary>
/// "Demo": a small stretch of level with two soldiers trading shots, an exploding barrel, spinning
/// coins, parallax hills and a drifting camera. It exercises sprites, sorting, mirroring, the
/// animator, particles, text and sound until the real menu takes its place.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(World world)
    {
        // Captured by the lambdas below, so the pictures are painted on first use and then shared
        // by the templates and every build of the scene.
        DemoArt? art = null;
        DemoArt Art() => art ??= new DemoArt();
        var mixer = SoundKit.CreateMixer();

        // The template names are looked up as plain strings by the soldier, bullet and barrel, so
        // a rename has to be made there too. The bullet leaves here without a target; the shooter
        // assigns it.
        world.Templates.Register("DemoBullet", go =>
        {
            go.AddComponent<SpriteRenderer>().Sprite = Art().Bullet;
            go.GetComponent<SpriteRenderer>()!.SortingOrder = 20;
            go.AddComponent<DemoBullet>();
        });
        world.Templates.Register("DemoSparks", go => Bursts.Sparks(go, Art()));
        world.Templates.Register("DemoExplosion", go => Bursts.Explosion(go, Art()));

        world.Scenes.Register(Name, scene => Build(Art(), mixer));
    }

    private static void Build(DemoArt art, AudioMixer mixer)
    {
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The height 2.9 is also the centre of the camera drift and the rest height that Parallax
        // subtracts. Change all three together, or the background layers shift vertically.
        camObj.Transform.Position = new Vector3(0, 2.9f, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5.2f;
        cam.BackgroundColor = Palette.SkyTop;
        camObj.AddComponent<DemoCameraDrift>();

        // Parented to the camera because FillView sets a local position and scale, which keeps the
        // sky centred on the view.
        var sky = Sprite(art.Sky, "Sky", Vector3.Zero, -100, camObj.Transform);
        sky.GameObject.AddComponent<FillView>().Camera = cam;
        var sun = Sprite(art.Sun, "Sun", new Vector3(0, 0, 40), -90);
        // At 0.95 the sun nearly keeps pace with the camera: when the camera moves 1.8 units, the
        // sun moves 1.71 and slips only 0.09 on screen.
        sun.GameObject.AddComponent<Parallax>().Set(cam, 0.95f, new Vector2(-5.5f, 5.6f));

        for (var i = 0; i < 5; i++)
        {
            var cloud = Sprite(art.Cloud, $"Cloud{i}", new Vector3(0, 0, 35), -80);
            // Cycles through 0.7, 0.95 and 1.2. The starting x, height and drift speed also vary
            // with i, so the clouds do not move as a block.
            var size = 0.7f + 0.25f * (i % 3);
            cloud.Transform.LocalScale = new Vector3(size, size, 1);
            cloud.Color = Color.White.WithAlpha(0.9f);
            cloud.GameObject.AddComponent<Parallax>().Set(cam, 0.85f, new Vector2(-14 + i * 7.3f, 5.2f + (i % 2) * 1.1f), 0.25f + 0.1f * i);
        }

        Layer(art.HillsFar, "HillsFar", cam, 0.75f, -0.4f, -70, 30);
        Layer(art.HillsMid, "HillsMid", cam, 0.5f, -0.9f, -60, 25);

        // Sizes are whole numbers of tiles: 64 / 1.28 is 50 ground tiles, and the platforms are 3
        // or 2 planks long. The surface is at y 0 and the tile is 1.28 tall, so the bedrock starts
        // at -1.28.
        Tiled(art.GroundTop, "Ground", new Vector3(0, 0, 0), new Vector2(64, 1.28f), 5);
        Tiled(art.GroundFill, "Bedrock", new Vector3(0, -1.28f, 0), new Vector2(64, 6f), 4);
        Tiled(art.Plank, "Platform", new Vector3(-4.8f, 2.6f, 0), new Vector2(3.84f, 0.44f), 5);
        Tiled(art.Plank, "Platform", new Vector3(5.2f, 3.3f, 0), new Vector2(2.56f, 0.44f), 5);
        Tiled(art.Plank, "Platform", new Vector3(0.4f, 4.9f, 0), new Vector2(2.56f, 0.44f), 5);

        Sprite(art.Crate, "Crate", new Vector3(-9.4f, 0, 0), 6);
        Sprite(art.Crate, "Crate", new Vector3(-8.4f, 0, 0), 6);
        // A crate is one unit tall and stands on its pivot, so y 1 rests it on the two below,
        // midway between them.
        Sprite(art.Crate, "Crate", new Vector3(-8.9f, 1, 0), 6).Transform.LocalRotation = 4;
        Sprite(art.Crate, "Crate", new Vector3(9.8f, 0, 0), 6).Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);

        var barrel = Sprite(art.Barrel, "Barrel", new Vector3(8.6f, 0, 0), 6);
        barrel.GameObject.AddComponent<ExplodingBarrel>();
        barrel.GameObject.AddComponent<AudioSource>().OutputGroup = mixer.FindGroup("Sfx");

        // The five coins run from x -6.2 to -3.4, centred on the platform at -4.8 and 0.95 above
        // it. The next row is placed the same way over the platform at 0.4.
        for (var i = 0; i < 5; i++) Coin(art, new Vector3(-6.2f + i * 0.7f, 3.55f, 0), i * 0.11f);
        for (var i = 0; i < 3; i++) Coin(art, new Vector3(-0.3f + i * 0.7f, 5.85f, 0), i * 0.17f);

        var blaze = Soldier(art, mixer, "Blaze", 0, new Vector2(-7f, -2.2f), Palette.TeamRed);
        var nova = Soldier(art, mixer, "Nova", 1, new Vector2(2.4f, 7f), Palette.TeamBlue);
        // The soldiers refer to each other, so the links can only be made once both exist.
        blaze.Enemy = nova;
        nova.Enemy = blaze;

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = SoundKit.MusicLoop;
        music.Loop = true;
        music.Volume = 0.55f;
        music.OutputGroup = mixer.FindGroup("Music");
        music.PlayOnAwake = true;

        var hud = new GameObject("Hud").AddComponent<DemoHud>();
        hud.Panel = art.Panel;
        hud.Bar = art.Bar;
    }

    /// <summary>
    /// Creates an object with a sprite renderer. The position is local to the parent, and equals
    /// the world position when there is none.
    /// </summary>
    private static SpriteRenderer Sprite(Sprite sprite, string name, Vector3 position, int order, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static void Tiled(Sprite sprite, string name, Vector3 position, Vector2 size, int order)
    {
        var r = Sprite(sprite, name, position, order);
        r.DrawMode = SpriteDrawMode.Tiled;
        r.Size = size;
    }

    /// <summary>
    /// Makes a background strip four textures wide, about 41 units for the 1024-pixel hills, so it
    /// extends well past both sides of the camera's sweep. Parallax later overwrites x and y and
    /// keeps only z from the position given here.
    /// </summary>
    private static void Layer(Sprite sprite, string name, Camera cam, float factor, float y, int order, float z)
    {
        var r = Sprite(sprite, name, new Vector3(0, y, z), order);
        r.DrawMode = SpriteDrawMode.Tiled;
        r.Size = new Vector2(sprite.Size.X * 4, sprite.Size.Y);
        r.GameObject.AddComponent<Parallax>().Set(cam, factor, new Vector2(0, y));
    }

    /// <summary>
    /// One phase value staggers both motions. The second coin of the first row has phase 0.11,
    /// which becomes a spin offset of 0.44 and a bob offset of 1.1 radians.
    /// </summary>
    private static void Coin(DemoArt art, Vector3 position, float phase)
    {
        var r = Sprite(art.CoinFrames[0], "Coin", position, 8);
        r.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1);
        var controller = new AnimatorController("Coin");
        controller.AddState("Spin", 0.9f, true, art.CoinFrames);
        var anim = r.GameObject.AddComponent<Animator>();
        anim.Controller = controller;
        anim.Play("Spin", phase * 4);
        r.GameObject.AddComponent<Bob>().Phase = phase * 10;
    }

    /// <summary>
    /// Builds a soldier as a root that walks and mirrors, with a Body below it that the animation
    /// moves. Limbs and weapon hang from Body; the name and health bar hang from the root, so they
    /// do not bounce with it. The patrol vector holds two x positions, left and right, not a point.
    /// </summary>
    private static DemoSoldier Soldier(DemoArt art, AudioMixer mixer, string name, int team, Vector2 patrol, Color nameColour)
    {
        var root = new GameObject(name);
        root.Transform.Position = new Vector3((patrol.X + patrol.Y) / 2, 0, 0);
        var body = new GameObject("Body", root.Transform);
        // Sorting orders stack the figure from back to front: rear leg 10, torso 11, head 12,
        // front leg 13, rifle 14. The rear leg is also tinted darker to set it back.
        var legBack = Sprite(art.Leg, "LegBack", new Vector3(-0.13f, 0.44f, 0), 10, body.Transform);
        legBack.Color = new Color(0.8f, 0.8f, 0.85f);
        var legFront = Sprite(art.Leg, "LegFront", new Vector3(0.13f, 0.44f, 0), 13, body.Transform);
        var torso = Sprite(art.Torso[team], "Torso", new Vector3(0, 0.36f, 0), 11, body.Transform);
        var head = Sprite(art.Head[team], "Head", new Vector3(0, 1.0f, 0), 12, body.Transform);
        var shoulder = new GameObject("WeaponHolder", body.Transform);
        shoulder.Transform.LocalPosition = new Vector3(0.06f, 0.78f, 0);
        var rifle = Sprite(art.Rifle, "Rifle", Vector3.Zero, 14, shoulder.Transform);

        var label = new GameObject("Name", root.Transform);
        label.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
        var shadowObj = new GameObject("NameShadow", root.Transform);
        shadowObj.Transform.LocalPosition = new Vector3(0.02f, 2.03f, 0);
        var shadow = shadowObj.AddComponent<TextRenderer>();
        shadow.Text = name;
        shadow.FontSize = 0.3f;
        shadow.Color = Palette.Ink.WithAlpha(0.7f);
        shadow.SortingOrder = 30;
        var text = label.AddComponent<TextRenderer>();
        text.Text = name;
        text.FontSize = 0.3f;
        text.Color = nameColour.Shade(0.55f);
        text.SortingOrder = 31;
        // UpdateBar finds this object by the name "BarBack" under the same parent. It spans -0.47
        // to 0.47 and the bar -0.45 to 0.45, leaving a 0.02 border at each end.
        var barBack = Sprite(art.Bar, "BarBack", new Vector3(-0.47f, 1.78f, 0), 30, root.Transform);
        barBack.Transform.LocalScale = new Vector3(0.94f, 0.9f, 1);
        barBack.Color = Palette.Ink.WithAlpha(0.75f);
        var bar = Sprite(art.Bar, "Bar", new Vector3(-0.45f, 1.78f, 0), 31, root.Transform);

        // Each soldier needs a controller of its own, because the pose functions below capture
        // this soldier's transforms.
        var controller = new AnimatorController("Soldier");
        controller.AddParameter("Moving", AnimatorParameterType.Bool);
        var idle = controller.AddState("Idle", 1.6f);
        var run = controller.AddState("Run", 0.5f);
        controller.AddTransition("Idle", "Run", AnimatorCondition.If("Moving"));
        controller.AddTransition("Run", "Idle", AnimatorCondition.IfNot("Moving"));
        idle.Pose = (_, t) =>
        {
            var breathe = MathF.Sin(t * MathF.PI * 2) * 0.015f;
            body.Transform.LocalPosition = new Vector3(0, breathe, 0);
            // Sets the legs straight again, since they would otherwise keep the angle of the last
            // running pose.
            legBack.Transform.LocalRotation = 0;
            legFront.Transform.LocalRotation = 0;
        };
        run.Pose = (_, t) =>
        {
            // The legs swing 32 degrees in opposite directions. At t 0.25 they are furthest apart.
            var swing = MathF.Sin(t * MathF.PI * 2) * 32f;
            legBack.Transform.LocalRotation = swing;
            legFront.Transform.LocalRotation = -swing;
            // The absolute cosine gives two bounces per cycle, one for each step. The body is 0.06
            // up when the legs pass each other and at 0 when they are fully spread.
            body.Transform.LocalPosition = new Vector3(0, MathF.Abs(MathF.Cos(t * MathF.PI * 2)) * 0.06f, 0);
            torso.Transform.LocalRotation = -4;
        };
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;

        var source = root.AddComponent<AudioSource>();
        source.OutputGroup = mixer.FindGroup("Sfx");
        source.Volume = 0.5f;
        // Sits on the same object as the Animator and AudioSource because its Start looks for them
        // there.
        var soldier = root.AddComponent<DemoSoldier>();
        soldier.Patrol = patrol;
        soldier.WeaponHolder = shoulder.Transform;
        soldier.Rifle = rifle.Transform;
        soldier.Head = head;
        soldier.Bar = bar;
        soldier.BarColour = Palette.Health;
        return soldier;
    }
}

/// <summary>Stretches a sprite, child of the camera, over the whole view.</summary>
internal sealed class FillView : Component
{
    public Camera? Camera { get; set; }

    protected override void LateUpdate()
    {
        // The sprite is read each frame, so nothing is scaled until both it and the camera are
        // present.
        if (Camera is null || GetComponentSprite() is not { } sprite) return;
        var (min, max) = Camera.VisibleWorldRect;
        var size = max - min;
        // Divides the view size by the sprite's unscaled size to get the scale that fits exactly,
        // then adds 2 percent so the sky reaches just past the edges. The axes are scaled
        // separately, which suits a plain vertical gradient.
        Transform.LocalScale = new Vector3(size.X / sprite.Size.X * 1.02f, size.Y / sprite.Size.Y * 1.02f, 1);
        Transform.LocalPosition = new Vector3(0, 0, 60);
    }

    private Sprite? GetComponentSprite() => GameObject.GetComponent<SpriteRenderer>()?.Sprite;
}

/// <summary>Moves a background layer by a fraction of the camera's movement, optionally drifting sideways.</summary>
internal sealed class Parallax : Component
{
    private Camera? m_Camera;
    /// <summary>
    /// Share of the camera's movement that the layer follows: 0 stays fixed in the world and 1
    /// stays fixed on screen. Higher values therefore look further away.
    /// </summary>
    private float m_Factor;
    private Vector2 m_Start;
    private float m_Drift;

    public void Set(Camera camera, float factor, Vector2 start, float drift = 0)
    {
        m_Camera = camera;
        m_Factor = factor;
        m_Start = start;
        m_Drift = drift;
    }

    protected override void LateUpdate()
    {
        if (m_Camera is null) return;
        var c = m_Camera.Transform.Position;
        // Derived from the start point and total elapsed time rather than added up per frame, so
        // the frame rate does not affect the drift.
        var x = m_Start.X + c.X * m_Factor + (float)(Time.Elapsed * m_Drift);
        // Keeps a drifting layer within 16 units either side of the camera, so a cloud leaving on
        // the right comes back on the left. Layers with no drift skip this, as wrapping would make
        // a wide strip jump.
        if (m_Drift > 0) x = Wrap(x - c.X, -16, 16) + c.X;
        // Height is measured from the camera's rest height of 2.9, so at rest the layer sits
        // exactly at its start y.
        Transform.Position = new Vector3(x, m_Start.Y + (c.Y - 2.9f) * m_Factor, Transform.Position.Z);
    }

    /// <summary>
    /// Brings v into the range from min up to but not including max. With -16 and 16, 17 becomes
    /// -15; flooring also handles values below the range, so -17 becomes 15.
    /// </summary>
    private static float Wrap(float v, float min, float max)
    {
        var span = max - min;
        return v - span * MathF.Floor((v - min) / span);
    }
}

/// <summary>Sweeps the camera along the level and breathes its zoom.</summary>
internal sealed class DemoCameraDrift : Component
{
    private Camera? m_Camera;

    protected override void Start() => m_Camera = GameObject.GetComponent<Camera>();

    protected override void LateUpdate()
    {
        var t = (float)Time.Elapsed;
        // Sweeps 1.8 units to each side and 0.35 up and down. The three sine speeds differ, so
        // position and zoom drift in and out of step and the motion does not look like a short
        // loop.
        Transform.Position = new Vector3(1.8f * MathF.Sin(t * 0.23f), 2.9f + 0.35f * MathF.Sin(t * 0.41f), -10);
        if (m_Camera is not null) m_Camera.OrthographicSize = 5.2f + 0.35f * MathF.Sin(t * 0.17f);
    }
}

internal sealed class Bob : Component
{
    /// <summary>
    /// Resting place taken in Start. Update always offsets from it, so the bobbing cannot creep,
    /// but moving the object later has no lasting effect.
    /// </summary>
    private Vector3 m_Start;

    public float Phase { get; set; }

    protected override void Start() => m_Start = Transform.LocalPosition;

    protected override void Update() =>
        Transform.LocalPosition = m_Start + new Vector3(0, 0.08f * MathF.Sin((float)Time.Elapsed * 2.6f + Phase), 0);
}

/// <summary>Walks between two points, aims at its enemy, and fires bursts at it.</summary>
internal sealed class DemoSoldier : Component
{
    /// <summary>
    /// Barrel tip in the rifle's local units, measured from its grip pivot. The pivot is about 37
    /// pixels in, so 0.92 leads to pixel 129, at the end of the barrel, and 0.12 up matches the
    /// barrel's centre line.
    /// </summary>
    private static readonly Vector3 s_Muzzle = new(0.92f, 0.12f, 0);

    private Animator? m_Animator;
    private AudioSource? m_Audio;
    private float m_Target;
    private float m_Pause;
    private float m_NextShot = 1f;
    /// <summary>
    /// Runs from 1 when full down toward 0, and directly scales the bar's length.
    /// </summary>
    private float m_Health = 1f;

    public Vector2 Patrol { get; set; }
    public DemoSoldier? Enemy { get; set; }
    public Transform? WeaponHolder { get; set; }
    public Transform? Rifle { get; set; }
    public SpriteRenderer? Head { get; set; }
    public SpriteRenderer? Bar { get; set; }
    public Color BarColour { get; set; }

    public Vector3 Chest => Transform.Position + new Vector3(0, 0.8f, 0);

    protected override void Start()
    {
        m_Animator = GameObject.GetComponent<Animator>();
        m_Audio = GameObject.GetComponent<AudioSource>();
        // Patrol must be set before Start runs, because the first walking target is taken from it.
        m_Target = Patrol.X;
        m_NextShot = 0.6f + GameRandom.Range(0f, 0.8f);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var pos = Transform.Position;
        var moving = false;
        if (m_Pause > 0) m_Pause -= dt;
        else
        {
            var step = MathF.Sign(m_Target - pos.X) * 2.2f * dt;
            // If the rest of the way is no longer than this frame's step, the soldier lands
            // exactly on the target instead of overshooting and jittering around it. At 60 frames
            // per second a step is about 0.037 units.
            if (MathF.Abs(m_Target - pos.X) <= MathF.Abs(step))
            {
                pos.X = m_Target;
                // Exact comparison works because m_Target is always an unchanged copy of one of
                // the two patrol values.
                m_Target = m_Target == Patrol.X ? Patrol.Y : Patrol.X;
                m_Pause = GameRandom.Range(0.4f, 1.4f);
            }
            else
            {
                pos.X += step;
                moving = true;
            }
            Transform.Position = pos;
        }
        m_Animator?.SetBool("Moving", moving);

        // Without an enemy or weapon the soldier still patrols, but does not turn, shoot or
        // refresh its bar.
        if (Enemy is null || WeaponHolder is null || Rifle is null) return;
        var facingLeft = Enemy.Transform.Position.X < pos.X;
        // Facing follows the enemy, not the walking direction, so a soldier may walk backwards.
        // The flip comes before the holder's position is read because mirroring moves the shoulder
        // to the other side.
        Transform.LocalScale = new Vector3(facingLeft ? -1 : 1, 1, 1);
        var from = WeaponHolder.Position;
        // A slow sway of up to 0.25 units around the enemy's chest keeps the aim from looking
        // locked on.
        var aim = Enemy.Chest + new Vector3(0, 0.25f * MathF.Sin((float)Time.Elapsed * 1.7f), 0) - from;
        var angle = MathF.Atan2(aim.Y, aim.X) * (180f / MathF.PI);
        // The mirrored body already points the rifle left, so half a turn is added to compensate.
        // For an enemy straight to the left the angle is 180, giving 360, which is level. Bullets
        // are not mirrored and use the plain angle.
        WeaponHolder.Rotation = angle + (facingLeft ? 180 : 0);

        m_NextShot -= dt;
        if (m_NextShot <= 0)
        {
            m_NextShot = GameRandom.Range(0.35f, 1.1f);
            // Computed after the flip and the aim, so the point includes both and lies at the tip
            // of the barrel as drawn.
            var muzzle = Rifle.TransformPoint(s_Muzzle);
            var bullet = GameObject.Instantiate("DemoBullet", muzzle, angle);
            bullet.GetComponent<DemoBullet>()!.Target = Enemy;
            GameObject.Instantiate("DemoSparks", muzzle).GetComponent<ParticleBurst>()!.Direction = angle;
            m_Audio?.PlayOneShot(SoundKit.Shot, GameRandom.Range(0.7f, 1f));
        }
        UpdateBar();
    }

    /// <summary>
    /// Takes 0.12 of health. Eight hits leave 0.04 and the ninth goes below zero, which refills the
    /// bar, so the duel never ends. The head is tinted red for 0.08 seconds.
    /// </summary>
    public void Hit()
    {
        m_Health -= 0.12f;
        if (m_Health <= 0) m_Health = 1;
        if (Head is not null) Head.Color = new Color(1, 0.75f, 0.75f);
        Invoke(() =>
        {
            if (Head is not null) Head.Color = Color.White;
        }, 0.08f);
    }

    private void UpdateBar()
    {
        if (Bar is null) return;
        // Counter the body's mirroring so the bar always drains toward the left.
        var facing = Transform.LocalScale.X;
        // When the root is mirrored, facing is -1 and the two negatives cancel: the bar's local x
        // of 0.45 shows at -0.45 and its length stays positive.
        Bar.Transform.LocalScale = new Vector3(0.9f * m_Health * facing, 0.6f, 1);
        Bar.Transform.LocalPosition = new Vector3(-0.45f * facing, 1.78f, 0);
        if (Bar.Transform.Parent?.Find("BarBack") is { } back)
        {
            back.LocalScale = new Vector3(0.94f * facing, 0.9f, 1);
            back.LocalPosition = new Vector3(-0.47f * facing, 1.78f, 0);
        }
        // Blends from the danger colour at zero health to BarColour at full health.
        Bar.Color = Color.Lerp(Palette.Danger, BarColour, m_Health);
    }
}

/// <summary>
/// Flies straight along its own right axis and hits its target once it has passed the chest, or
/// disappears after 1.5 seconds, about 39 units of flight.
/// </summary>
internal sealed class DemoBullet : Component
{
    private float m_Life = 1.5f;

    public DemoSoldier? Target { get; set; }

    protected override void Update()
    {
        var dir = Transform.Right;
        Transform.Position += new Vector3(dir * 26f * Time.DeltaTime, 0);
        m_Life -= Time.DeltaTime;
        if (Target is not null)
        {
            var d = Target.Chest - Transform.Position;
            // A negative dot product means the chest is now behind the bullet. Flying right at x 5
            // with the chest at 4.9 gives -0.1, a hit. Only the passing counts, not the distance,
            // so a fast bullet that covers about 0.43 units per frame cannot skip over its target.
            if (Vector2.Dot(new Vector2(d.X, d.Y), dir) < 0)
            {
                Target.Hit();
                var sparks = GameObject.Instantiate("DemoSparks", Transform.Position).GetComponent<ParticleBurst>()!;
                // Points the sparks back the way the bullet came, in degrees.
                sparks.Direction = MathF.Atan2(-dir.Y, -dir.X) * (180f / MathF.PI);
                sparks.StartColor = Palette.Spark;
                GameObject.Destroy(GameObject);
                // Leaves at once so that the lifetime check below does not destroy the same bullet
                // a second time.
                return;
            }
        }
        if (m_Life <= 0) GameObject.Destroy(GameObject);
    }
}

/// <summary>Blows up every few seconds and comes back.</summary>
internal sealed class ExplodingBarrel : Component
{
    protected override void Start() => InvokeRepeating(Explode, 3.5f, 7f);

    private void Explode()
    {
        var r = GameObject.GetComponent<SpriteRenderer>()!;
        // Only the picture is hidden. The object stays, because it still has to play the sound and
        // run the timers.
        r.Enabled = false;
        GameObject.Instantiate("DemoExplosion", Transform.Position + new Vector3(0, 0.5f, 0));
        GameObject.GetComponent<AudioSource>()?.PlayOneShot(SoundKit.Explosion, 0.8f);
        // The 2.5 second delay must stay below the 7 second repeat, so the barrel is visible again
        // before its next explosion.
        Invoke(() => r.Enabled = true, 2.5f);
    }
}

/// <summary>
/// Fills template objects with particle settings for the demo's two effects.
/// </summary>
internal static class Bursts
{
    public static void Sparks(GameObject go, DemoArt art)
    {
        var b = go.AddComponent<ParticleBurst>();
        b.Sprite = art.Spark;
        b.Count = 7;
        b.Spread = 50;
        b.SpeedMin = 2;
        b.SpeedMax = 6;
        b.LifetimeMin = 0.1f;
        b.LifetimeMax = 0.25f;
        b.Drag = 4;
        b.StartSize = 0.22f;
        b.EndSize = 0.05f;
        b.StartColor = Palette.FireCore;
        b.EndColor = Palette.Fire.WithAlpha(0);
        b.SortingOrder = 25;
        b.Additive = true;
        // Sparks remove themselves when finished, so whoever creates them only has to set the
        // direction.
        b.WhenDone = BurstEnd.Destroy;
    }

    /// <summary>
    /// Combines three bursts: fire on the object itself, with smoke and sparks on children so each
    /// has its own settings. The sorting orders put smoke at 26 behind fire at 27 and sparks at 28.
    /// </summary>
    public static void Explosion(GameObject go, DemoArt art)
    {
        var fire = go.AddComponent<ParticleBurst>();
        fire.Count = 34;
        fire.SpeedMin = 1.5f;
        fire.SpeedMax = 7f;
        fire.Drag = 3f;
        fire.Gravity = -1.5f;
        fire.Radius = 0.3f;
        fire.LifetimeMin = 0.35f;
        fire.LifetimeMax = 0.8f;
        fire.StartSize = 0.6f;
        fire.EndSize = 0.15f;
        fire.StartColor = Palette.Fire.WithAlpha(0.55f);
        fire.EndColor = Palette.Danger.WithAlpha(0);
        fire.SortingOrder = 27;
        fire.Additive = true;

        var smokeObj = new GameObject("Smoke", go.Transform);
        var smoke = smokeObj.AddComponent<ParticleBurst>();
        smoke.Sprite = art.Puff;
        smoke.Count = 16;
        // Angles are in degrees, so 90 sends the smoke upward, spread over 140.
        smoke.Direction = 90;
        smoke.Spread = 140;
        smoke.SpeedMin = 0.6f;
        smoke.SpeedMax = 2.4f;
        smoke.Drag = 1.2f;
        smoke.Gravity = -1.2f;
        smoke.Radius = 0.4f;
        smoke.LifetimeMin = 1.0f;
        smoke.LifetimeMax = 1.8f;
        smoke.StartSize = 0.6f;
        smoke.EndSize = 1.5f;
        smoke.SpinMax = 60;
        smoke.StartColor = Palette.Smoke.WithAlpha(0.75f);
        smoke.EndColor = Palette.Smoke.Shade(0.4f).WithAlpha(0);
        smoke.SortingOrder = 26;

        var sparksObj = new GameObject("Sparks", go.Transform);
        var sparks = sparksObj.AddComponent<ParticleBurst>();
        sparks.Sprite = art.Spark;
        sparks.Count = 22;
        sparks.SpeedMin = 4;
        sparks.SpeedMax = 10;
        sparks.Gravity = 9;
        sparks.LifetimeMin = 0.4f;
        sparks.LifetimeMax = 0.9f;
        sparks.StartSize = 0.2f;
        sparks.EndSize = 0.05f;
        sparks.SpinMax = 400;
        sparks.StartColor = Palette.Spark;
        sparks.EndColor = Palette.Fire.WithAlpha(0);
        sparks.SortingOrder = 28;
        sparks.Additive = true;

        // The smoke lives longest; the whole explosion goes with it.
        smoke.WhenDone = BurstEnd.Keep;
        // Two seconds outlasts the longest smoke lifetime of 1.8, so no particle is cut off. Raise
        // this if the smoke is made to last longer.
        go.AddComponent<DestroyAfter>().Seconds = 2f;
    }
}

/// <summary>
/// Removes its object after a delay. Seconds is read once in Start, so it must be set before then.
/// </summary>
internal sealed class DestroyAfter : Component
{
    public float Seconds { get; set; } = 1f;

    protected override void Start() => GameObject.Destroy(GameObject, Seconds);
}

/// <summary>The demo's title panel and hints, drawn over the scene.</summary>
internal sealed class DemoHud : Component, IOverlayCollector
{
    public Sprite? Panel { get; set; }
    public Sprite? Bar { get; set; }

    int IOverlayCollector.OverlayOrder => 100;

    /// <summary>
    /// Paired with OnDisable, so the HUD is collected only while it is enabled.
    /// </summary>
    protected override void OnEnable() => RenderFrame.AddOverlay(this);

    protected override void OnDisable() => RenderFrame.RemoveOverlay(this);

    public void CollectOverlay(RenderList o)
    {
        if (Panel is not null)
        {
            // The same panel in ink, 5 pixels lower, serves as a drop shadow. It has the same
            // order value as the real panel and is added first.
            o.AddScreenSliced(Panel, new Vector2(24, 29), new Vector2(460, 112), Palette.Ink.WithAlpha(0.45f), 0, this);
            o.AddScreenSliced(Panel, new Vector2(24, 24), new Vector2(460, 112), Palette.Panel.WithAlpha(0.9f), 0, this);
            if (Bar is not null) o.AddScreenSprite(Bar, new Vector2(42, 120), new Vector2(90, 5), Palette.Accent, 1, this);
        }
        // Text is drawn twice, with a darker copy slightly offset at order 1 and the readable one
        // at order 2, so it stands out against the scene.
        o.AddScreenText("SKIRMISH", new Vector2(44, 34), 46, Palette.Ink, TextAlign.Left, 1);
        o.AddScreenText("SKIRMISH", new Vector2(42, 31), 46, Palette.Text, TextAlign.Left, 2);
        o.AddScreenText($"Side-view arena shooter  ·  <color=#{Palette.Accent.ToHex()}>engine demo</color>", new Vector2(44, 88), 18, Palette.TextMuted,
            TextAlign.Left, 2, richText: true);
        // The hints are placed from the right and bottom edges of the current screen size, so they
        // stay in the corner when the window changes.
        var w = o.ScreenWidth;
        var h = o.ScreenHeight;
        o.AddScreenText("F11  full screen     F12  screenshot", new Vector2(w - 26, h - 40), 18, Palette.Ink.WithAlpha(0.6f), TextAlign.Right, 1);
        o.AddScreenText("F11  full screen     F12  screenshot", new Vector2(w - 27, h - 42), 18, Palette.Text, TextAlign.Right, 2);
    }
}
