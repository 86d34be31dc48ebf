using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game.Character;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Lobby;

namespace Skirmish.Game.DevScenes;

/// <summary>
/// "Character Lab": one of the maps with a character to run, jump and drop through platforms with the
/// real controls, and a row of figures in every pose. For trying movement and looking at the
/// figures before a match exists; the match's own scene replaces it.
/// </summary>
public static class CharacterLab
{
    public const string SceneName = "Character Lab";
    public const string PosesSceneName = "Character Poses";

    public static void Register(World world, int map = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, _ => Build(GameMaps.All[Math.Clamp(map, 0, GameMaps.All.Count - 1)]));
        world.Scenes.Register(PosesSceneName, _ => BuildPoses());
    }

    static readonly (string Name, Action<CharacterFigure> Pose)[] s_Poses =
    [
        ("Idle", f => f.AimAngle = 15),
        ("Running", f => { f.Moving = true; f.AimAngle = -8; }),
        ("Jumping", f => { f.Grounded = false; f.AimAngle = 50; }),
        ("Falling", f => { f.Grounded = false; f.Falling = true; f.AimAngle = -35; }),
        ("Dead", f => f.Dead = true),
    ];

    /// <summary>Every type in every pose on a plain floor, close up.</summary>
    static void BuildPoses()
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<Engine.Physics.BoxCollider2D>().Size = new Vector2(60, 1);
        var strip = new Painter(8, 64);
        strip.Fill(Paint.Vertical(0, 64, Palette.Grass, Palette.DirtDark));
        strip.Rect(0, 0, 8, 3, Palette.Ink);
        var ground = new GameObject("Ground picture", floor.Transform).AddComponent<SpriteRenderer>();
        ground.Sprite = strip.ToSprite("Poses floor", 64);
        ground.Transform.LocalScale = new Vector3(60 * 8, 1, 1);

        var types = CharacterTypes.All;
        for (int row = 0; row < types.Count; row++)
        {
            for (int i = 0; i < s_Poses.Length; i++)
            {
                var at = new Vector2((i - (s_Poses.Length - 1) / 2f) * 1.9f, row * 2.3f + (s_Poses[i].Name is "Jumping" or "Falling" ? 0.6f : 0) + 1);
                var dummy = Spawn(s_Poses[i].Name, at, types[row]);
                dummy.rg!.GravityScale = 0;
                dummy.rg.IsKinematic = true;
                var figure = dummy.GameObject.GetComponentInChildren<CharacterFigure>()!;
                dummy.GameObject.AddComponent<HoldPose>().Set(figure, s_Poses[i].Pose, facingLeft: row == 1);
            }
        }
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 3.9f;
        cam.BackgroundColor = Palette.SkyHorizon;
        camObj.Transform.Position = new Vector3(0, 3.2f, -10);
    }

    static void Build(GameMapInfo map)
    {
        var info = LevelBuilder.Build(LevelBuilder.Load(map.scenePath));
        var spawns = LevelLayout.Of(info).PlayerSpawnPoints;
        LevelPresentation.Attach(info);
        var bounds = GameObject.FindObjectOfType<LevelBounds>();

        var controls = new GameObject("Controls").AddComponent<ControlsManager>();
        var spawn = spawns.Count > 0 ? spawns[0] : info.Bounds.Center;
        var hero = Spawn("Hero", spawn, CharacterTypes.At(1));
        var driver = hero.GameObject.AddComponent<LabDriver>();
        driver.controls = controls;

        // Other characters stand at the other spawn points, each in one pose.
        for (int i = 1; i < spawns.Count; i++)
        {
            var (name, pose) = s_Poses[(i - 1) % s_Poses.Length];
            var dummy = Spawn(name, spawns[i], CharacterTypes.At(i));
            var figure = dummy.GameObject.GetComponentInChildren<CharacterFigure>()!;
            dummy.GameObject.AddComponent<HoldPose>().Set(figure, pose, facingLeft: i % 2 == 1);
        }

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.5f;
        if (info.BackgroundColor is { } bg) cam.BackgroundColor = Color.FromBytes(bg.R, bg.G, bg.B, bg.A);
        var follow = camObj.AddComponent<LabCamera>();
        follow.target = hero.Transform;
        follow.bounds = bounds;
        camObj.Transform.Position = new Vector3(spawn, -10);
    }

    static MovementController Spawn(string name, Vector2 at, CharacterData type)
    {
        var go = new GameObject(name) { Tag = "Player", Layer = Engine.Physics.PhysicsLayers.Player };
        go.Transform.Position = new Vector3(at, 0);
        var mc = CharacterShape.AddBody(go);
        mc.moveSpeed = type.moveSpeed;
        mc.jumpForce = type.jumpForce;
        mc.isMine = true;
        CharacterFigure.Create(go.Transform, type);
        return mc;
    }

    /// <summary>Drives the hero from the controls the way the match's character does.</summary>
    sealed class LabDriver : Component
    {
        public ControlsManager? controls;
        MovementController m_Movement = null!;
        CharacterFigure m_Figure = null!;

        protected override void Start()
        {
            m_Movement = GameObject.GetComponent<MovementController>()!;
            m_Figure = GameObject.GetComponentInChildren<CharacterFigure>()!;
        }

        protected override void Update()
        {
            if (controls is null) return;
            var mc = m_Movement;
            mc.inputX = controls.horizontalRaw;
            mc.holdingDown = controls.holdingDown;
            if (controls.jump && mc.isGrounded && mc.allowJump) mc.Jump();

            var p = Transform.Position;
            var aimAt = Camera.Main?.ScreenToWorldPoint(Input.MousePosition) ?? p + Vector3.UnitX;
            if (controls.aimWithStick) aimAt = p + new Vector3(controls.aimX, controls.aimY, 0) * 5;
            if (aimAt.X > p.X) Transform.LocalScale = Vector3.One;
            else if (aimAt.X < p.X) Transform.LocalScale = new Vector3(-1, 1, 1);
            var d = new Vector2(aimAt.X - p.X, aimAt.Y - (p.Y + CharacterArt.ShoulderY));
            m_Figure.AimAngle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            var v = mc.rg!.Velocity;
            m_Figure.Grounded = mc.isGrounded;
            m_Figure.Falling = !mc.isGrounded && v.Y < -0.1f;
            m_Figure.Moving = v.X != 0 && mc.isGrounded && MathF.Abs(mc.inputX) > 0.1f;
            m_Figure.RunSpeed = MathF.Abs(mc.inputX);
        }
    }

    sealed class HoldPose : Component
    {
        CharacterFigure? m_Figure;
        Action<CharacterFigure>? m_Pose;

        public void Set(CharacterFigure figure, Action<CharacterFigure> pose, bool facingLeft)
        {
            m_Figure = figure;
            m_Pose = pose;
            if (facingLeft) Transform.LocalScale = new Vector3(-1, 1, 1);
        }

        protected override void Update()
        {
            if (m_Figure is null || m_Pose is null) return;
            m_Pose(m_Figure);
            if (Transform.LocalScale.X < 0) m_Figure.AimAngle = 180 - m_Figure.AimAngle;
        }
    }

    sealed class LabCamera : Component
    {
        public Transform? target;
        public LevelBounds? bounds;

        protected override void LateUpdate()
        {
            if (target is null || target.GameObject.IsDestroyed || !GameObject.TryGetComponent<Camera>(out var cam)) return;
            var p = Transform.Position;
            var t = target.Position;
            var k = 1 - MathF.Exp(-7 * Time.DeltaTime);
            var c = new Vector2(p.X + (t.X - p.X) * k, p.Y + (t.Y + 1 - p.Y) * k);
            if (bounds is not null)
                c = bounds.ClampView(c, new Vector2(cam.OrthographicSize * 2 * cam.Aspect, cam.OrthographicSize * 2));
            Transform.Position = new Vector3(c, p.Z);
        }
    }
}
