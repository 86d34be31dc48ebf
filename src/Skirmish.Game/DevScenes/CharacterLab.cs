/*
 * Registers two scenes for trying out characters away from a match. Build loads a map, spawns a
 * hero at the first spawn point and posed dummies at the rest; BuildPoses lays every character
 * type out in a grid of poses on a plain floor. Both get their characters from Spawn, then attach
 * a component that animates them: LabDriver turns live controls into movement, aim and animator
 * flags, while HoldPose keeps applying one fixed pose. LabCamera follows the hero within the
 * level's bounds.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Lobby;

namespace Skirmish.Game.DevScenes;

/// <summary>
/// "Character Lab": one of the maps with a character to run, jump and drop through platforms with the
/// real controls, and a row of kit characters in every pose. For trying movement and looking at the
/// characters outside a match.
/// </summary>
public static class CharacterLab
{
    public const string SceneName = "Character Lab";
    public const string PosesSceneName = "Character Poses";

    public static void Register(World world, int map = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The map is picked when the scene is built, not at registration. Out-of-range indices go
        // to the nearest end, so -1 gives the first map; the list must not be empty, since
        // Math.Clamp throws when its maximum is below its minimum.
        world.Scenes.Register(SceneName, _ => Build(GameMaps.All[Math.Clamp(map, 0, GameMaps.All.Count - 1)]));
        world.Scenes.Register(PosesSceneName, _ => BuildPoses());
    }

    /// <summary>A pose: the animator's flags, whether it has died, and the aim as seen facing right.</summary>
    readonly record struct Pose(string Name, bool Moving, bool Grounded, bool Falling, bool Dead, float Aim);

    /// <summary>
    /// The order sets the columns in BuildPoses and the cycle of dummies in Build. Aim is in
    /// degrees, positive upwards.
    /// </summary>
    static readonly Pose[] s_Poses =
    [
        new("Idle", false, true, false, false, 15),
        new("Running", true, true, false, false, -8),
        new("Jumping", false, false, false, false, 50),
        new("Falling", false, false, true, false, -35),
        new("Dead", false, true, false, true, 0),
    ];

    /// <summary>Every type in every pose on a plain floor, close up.</summary>
    static void BuildPoses()
    {
        var floor = new GameObject("Floor");
        // A box one unit high centred at -0.5 puts the walking surface at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<Engine.Physics.BoxCollider2D>().Size = new Vector2(60, 1);
        var strip = new Painter(8, 64);
        strip.Fill(Paint.Vertical(0, 64, Palette.Grass, Palette.DirtDark));
        strip.Rect(0, 0, 8, 3, Palette.Ink);
        var ground = new GameObject("Ground picture", floor.Transform).AddComponent<SpriteRenderer>();
        ground.Sprite = strip.ToSprite("Poses floor", 64);
        // The strip is 8 pixels at 64 to the unit, an eighth of a unit wide, so 60 * 8 stretches
        // it to the collider's 60 units.
        ground.Transform.LocalScale = new Vector3(60 * 8, 1, 1);

        var types = CharacterTypes.All;
        for (int row = 0; row < types.Count; row++)
        {
            for (int i = 0; i < s_Poses.Length; i++)
            {
                // Columns are centred on x = 0 and rows stacked 2.3 apart, with airborne poses
                // lifted by 0.6. Jumping (i = 2) in row 1 stands at (0, 3.9). The lift goes by
                // name, so renaming those poses loses it.
                var at = new Vector2((i - (s_Poses.Length - 1) / 2f) * 1.9f, row * 2.3f + (s_Poses[i].Name is "Jumping" or "Falling" ? 0.6f : 0) + 1);
                var dummy = Spawn(s_Poses[i].Name, at, row);
                // Without gravity and as kinematic bodies, the dummies stay where they are put,
                // which the jumping and falling ones need.
                dummy.rg!.GravityScale = 0;
                dummy.rg.IsKinematic = true;
                dummy.GameObject.AddComponent<HoldPose>().Set(s_Poses[i], facingLeft: row == 1);
            }
        }
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 4.1f;
        cam.BackgroundColor = Palette.SkyHorizon;
        camObj.Transform.Position = new Vector3(0, 3.4f, -10);
    }

    static void Build(GameMapInfo map)
    {
        // The level must be built first: the spawn points are read from its info, and the bounds
        // are searched for in the scene afterwards. Finding none leaves the camera unclamped.
        var info = LevelBuilder.Build(LevelBuilder.Load(map.scenePath));
        var spawns = LevelLayout.Of(info).PlayerSpawnPoints;
        LevelPresentation.Attach(info);
        var bounds = GameObject.FindObjectOfType<LevelBounds>();

        var controls = new GameObject("Controls").AddComponent<ControlsManager>();
        // A map without spawn points still works: the hero starts at its centre and the dummy loop
        // below does not run.
        var spawn = spawns.Count > 0 ? spawns[0] : info.Bounds.Center;
        var hero = Spawn("Hero", spawn, 1);
        var driver = hero.GameObject.AddComponent<LabDriver>();
        driver.controls = controls;

        // Other characters stand at the other spawn points, each in one pose.
        for (int i = 1; i < spawns.Count; i++)
        {
            // Starts from the first pose at spawn 1 and wraps, so with five poses spawn 6 is Idle
            // again. Gravity is left on here, unlike in BuildPoses.
            var pose = s_Poses[(i - 1) % s_Poses.Length];
            var dummy = Spawn(pose.Name, spawns[i], i);
            dummy.GameObject.AddComponent<HoldPose>().Set(pose, facingLeft: i % 2 == 1);
        }

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.5f;
        if (info.BackgroundColor is { } bg) cam.BackgroundColor = Color.FromBytes(bg.R, bg.G, bg.B, bg.A);
        var follow = camObj.AddComponent<LabCamera>();
        follow.target = hero.Transform;
        follow.bounds = bounds;
        // Starting on the hero's spawn avoids a long glide at the beginning; LabCamera keeps this
        // z of -10.
        camObj.Transform.Position = new Vector3(spawn, -10);
    }

    /// <summary>
    /// One type index selects both the movement figures and the looks. The picture is created under
    /// the body's transform, which is why the drivers look for LayeredCharacter among the children.
    /// </summary>
    static MovementController Spawn(string name, Vector2 at, int typeIndex)
    {
        var type = CharacterTypes.At(typeIndex);
        var go = new GameObject(name) { Tag = "Player", Layer = Engine.Physics.PhysicsLayers.Player };
        go.Transform.Position = new Vector3(at, 0);
        var mc = CharacterShape.AddBody(go);
        mc.moveSpeed = type.moveSpeed;
        mc.jumpForce = type.jumpForce;
        mc.isMine = true;
        LayeredCharacter.Create(go.Transform, CharacterLooks.For(typeIndex));
        return mc;
    }

    /// <summary>Drives the hero from the controls the way the match's character does.</summary>
    sealed class LabDriver : Component
    {
        public ControlsManager? controls;
        MovementController m_Movement = null!;
        LayeredCharacter m_Character = null!;

        protected override void Start()
        {
            // Both lookups rely on Spawn having finished, since neither result is checked for
            // null.
            m_Movement = GameObject.GetComponent<MovementController>()!;
            m_Character = GameObject.GetComponentInChildren<LayeredCharacter>()!;
        }

        protected override void Update()
        {
            if (controls is null) return;
            var mc = m_Movement;
            mc.inputX = controls.horizontalRaw;
            mc.holdingDown = controls.holdingDown;
            if (controls.jump && mc.isGrounded && mc.allowJump) mc.Jump();

            var p = Transform.Position;
            // Without a main camera the aim falls back to a point one unit to the right. Stick
            // aiming overrides the mouse below.
            var aimAt = Camera.Main?.ScreenToWorldPoint(Input.MousePosition) ?? p + Vector3.UnitX;
            if (controls.aimWithStick) aimAt = p + new Vector3(controls.aimX, controls.aimY, 0) * 5;
            // Facing is a mirrored x scale. A target exactly above or below changes nothing, so
            // the hero keeps its last facing.
            if (aimAt.X > p.X) Transform.LocalScale = Vector3.One;
            else if (aimAt.X < p.X) Transform.LocalScale = new Vector3(-1, 1, 1);
            // The angle is measured from shoulder height, not the feet: a target 3 right of and 3
            // above the shoulder gives 45 degrees.
            var d = new Vector2(aimAt.X - p.X, aimAt.Y - (p.Y + CharacterArt.ShoulderY));
            m_Character.AimAngle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            var v = mc.rg!.Velocity;
            // Needs real speed, ground contact and input together, so neither pushing against a
            // wall nor sliding with the stick released plays the run.
            bool moving = v.X != 0 && mc.isGrounded && MathF.Abs(mc.inputX) > 0.1f;
            var animator = m_Character.Animator;
            animator.SetBool(CharacterAnimation.GroundedParameter, mc.isGrounded);
            animator.SetBool(CharacterAnimation.FallingParameter, !mc.isGrounded && v.Y < -0.1f);
            animator.SetBool(CharacterAnimation.MovingParameter, moving);
            // The legs run as fast as the stick is pushed, as in a match.
            animator.Speed = moving ? Math.Max(MathF.Abs(mc.inputX), 0.3f) : 1;
        }
    }

    sealed class HoldPose : Component
    {
        LayeredCharacter? m_Character;
        Pose m_Pose;

        public void Set(Pose pose, bool facingLeft)
        {
            m_Pose = pose;
            if (facingLeft) Transform.LocalScale = new Vector3(-1, 1, 1);
        }

        protected override void Update()
        {
            // Looked up on demand and retried each frame until the character exists.
            m_Character ??= GameObject.GetComponentInChildren<LayeredCharacter>();
            if (m_Character is null) return;
            var animator = m_Character.Animator;
            animator.SetBool(CharacterAnimation.MovingParameter, m_Pose.Moving);
            animator.SetBool(CharacterAnimation.GroundedParameter, m_Pose.Grounded);
            animator.SetBool(CharacterAnimation.FallingParameter, m_Pose.Falling);
            // Fires only when death is neither playing nor already requested; otherwise this
            // per-frame update would keep triggering it.
            if (m_Pose.Dead && !animator.IsInState(CharacterAnimation.Death) && !animator.IsTriggerSet(CharacterAnimation.DeathTrigger))
                animator.SetTrigger(CharacterAnimation.DeathTrigger);
            // Poses are written as seen facing right, so a mirrored character needs the angle
            // reflected: 15 becomes 165.
            m_Character.AimAngle = Transform.LocalScale.X < 0 ? 180 - m_Pose.Aim : m_Pose.Aim;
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
            // Exponential easing makes the glide independent of frame rate: at 60 frames a second
            // it covers about 11 percent of the remaining distance each frame, and a zero time
            // step moves nothing.
            var k = 1 - MathF.Exp(-7 * Time.DeltaTime);
            var c = new Vector2(p.X + (t.X - p.X) * k, p.Y + (t.Y + 1 - p.Y) * k);
            // ClampView gets the full view size: an orthographic size of 6.5 is half the height,
            // so the view is 13 units high and 13 times the aspect wide.
            if (bounds is not null)
                c = bounds.ClampView(c, new Vector2(cam.OrthographicSize * 2 * cam.Aspect, cam.OrthographicSize * 2));
            Transform.Position = new Vector3(c, p.Z);
        }
    }
}
