/*
 * Follows, zooms and shakes the view in one LateUpdate pass: read the target, ease the zoom, apply
 * the shake, ease toward a point ahead of the player, then clamp to the level. Follow and clamp
 * move this object, while the shake is written to theCamera's local position, so neither disturbs
 * the other's smoothing. Nothing happens until gm has bounds and a camera is known. A hurt event
 * only stores shake values through DoShake; the next LateUpdate uses them up.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Match;

namespace Skirmish.Game.Character;

/// <summary>
/// The camera rig: follows the local player's character, leads toward where it aims (further with
/// long-range weapons), zooms out with speed and range, shakes on demand and never shows anything
/// outside the level. On an axis where the view is larger than the level it centres on the level.
/// When the match asks for it, it shakes as the local player is hurt.
/// </summary>
public sealed class CameraController : Component, IEventListener<CharacterHurt>
{
    public float xFollowSpeed = 7, yFollowSpeed = 7;
    public Vector2 followOffset = new(0, 1);
    public float normalZoom = 7;
    public float noPlayerZoom = 9;
    public float zoomChangeFactor = 0.08f;
    public float zoomSpeed = 2;
    public float shakeDamping = 1;
    public Camera? theCamera;
    public PlayerController? target;
    public GameManager? gm;

    public float zPos;
    public Vector3 curPos;
    public float camWidth, camHeight;
    public Vector3 lastPlayerPos, lastMousePos;
    public Vector3 initCamPos;
    public float shakeAmount, curShakeDur;

    protected override void Awake() => theCamera ??= GameObject.GetComponentInChildren<Camera>();

    protected override void Start()
    {
        zPos = Transform.Position.Z;
        curPos = Transform.Position;
    }

    protected override void OnEnable()
    {
        // Rest position the shake swings around and snaps back to, so it must be read while no
        // shake is displacing the camera.
        if (theCamera is not null) initCamPos = theCamera.Transform.LocalPosition;
        GameObject.World.Events.Listen<CharacterHurt>(this);
    }

    protected override void OnDisable() => GameObject.World.Events.Unlisten<CharacterHurt>(this);

    public void OnEvent(in CharacterHurt e)
    {
        if (e.LocalPlayer && e.Victim.gm is { doCamShakesOnDamage: true } match) DoShake(match.camShakeAmount, match.camShakeDuration);
    }

    /// <summary>
    /// A new shake replaces the running one; strength and time do not add up. The duration is in
    /// seconds while shakeDamping is 1, and a damping of 2 halves it.
    /// </summary>
    public void DoShake(float amount, float duration)
    {
        shakeAmount = amount;
        curShakeDur = duration;
    }

    protected override void LateUpdate()
    {
        var bounds = gm?.bounds;
        if (bounds is null || theCamera is null) return;
        // A dead or removed character is dropped and the frame ends early. From the next frame on,
        // the position and aim stored below stand in for it, so the view stays where the character
        // was last seen alive.
        if (target is not null && (target.IsGone || target.isDead))
        {
            target = null;
            return;
        }
        float dt = Time.DeltaTime;
        bool started = gm!.gameStarted;
        if (target is not null)
        {
            lastPlayerPos = target.Transform.Position;
            lastMousePos = target.mousePos;
        }
        var p = target is not null ? target.Transform.Position : lastPlayerPos;
        // Before the game starts the aim is the character's own position, which gives no lead.
        var a = target is null ? lastMousePos : started ? target.mousePos : target.Transform.Position;

        camHeight = 2 * theCamera.OrthographicSize;
        camWidth = camHeight * theCamera.Aspect;

        float sight = target?.arms?.sightRange ?? 0;
        // With speed 5 and sight range 5, a started game asks for 7 + 0.08 * 5 + 0.4 * 5 = 9.4.
        float z = target is null ? noPlayerZoom
            : started ? normalZoom + zoomChangeFactor * TargetSpeed(target) + 0.4f * sight
            : normalZoom;
        if (!gm.countdownStarted) z = noPlayerZoom;
        theCamera.OrthographicSize = Lerp(theCamera.OrthographicSize, z, dt * zoomSpeed);

        if (curShakeDur > 0)
        {
            curShakeDur -= dt * shakeDamping;
            var jitter = initCamPos + InsideUnitSphere() * shakeAmount;
            jitter.Z = 0;
            // shakeAmount counts twice, as jitter radius and as blend: 0.5 at 60 frames per second
            // moves a third of the way each frame.
            theCamera.Transform.LocalPosition = Vector3.Lerp(theCamera.Transform.LocalPosition, jitter, Math.Clamp(dt * shakeAmount * 40, 0, 1));
        }
        else theCamera.Transform.LocalPosition = initCamPos;

        if (gm.countdownStarted)
        {
            float range = sight > 0 ? sight : 1;
            var toAim = a - p;
            var lead = toAim.LengthSquared() > 1e-12f ? Vector3.Normalize(toAim) : Vector3.Zero;
            // Player at (10, 2), aim at (13, 6), sight 5: the lead direction is (0.6, 0.8), so the
            // goal is (10 + 3, 2 + 4 + 1) = (13, 7).
            var desired = p + range * lead + new Vector3(followOffset, 0);
            curPos.X = Lerp(curPos.X, desired.X, dt * xFollowSpeed);
            curPos.Y = Lerp(curPos.Y, desired.Y, dt * yFollowSpeed);
            curPos.Z = zPos;
            Transform.Position = curPos;
        }

        // Where the view is wider or taller than the level, it is centred on the level on that axis.
        var rig = Transform.Position;
        // Only the transform is pulled inside the level; curPos keeps the unclamped position that
        // the next frame's smoothing continues from.
        var inside = bounds.ClampView(new Vector2(rig.X, rig.Y), new Vector2(camWidth, camHeight));
        Transform.Position = new Vector3(inside, zPos);
    }

    private static float TargetSpeed(PlayerController target) =>
        target.GameObject.GetComponent<Skirmish.Engine.Physics.Rigidbody2D>()?.Speed ?? 0;

    /// <summary>
    /// Clamping t makes a long frame land on the goal instead of overshooting: at follow speed 7,
    /// that is a frame of 1/7 second or more.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            // Points of the cube outside the sphere are drawn again, which keeps directions even;
            // about half the draws pass.
            var v = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
            if (v.LengthSquared() <= 1) return v;
        }
    }
}
