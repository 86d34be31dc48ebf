using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;

namespace Skirmish.Game.Hud.Emotes;

/// <summary>
/// A character's emote bubble: a picture in a speech bubble over its owner that pops open, stays for
/// <see cref="duration"/> seconds and closes, and is ready again <see cref="coolDown"/> seconds after a show.
/// Another player's bubble opens towards the middle of the screen; the picture reads as drawn either way.
/// The bubble is an object of its own (not a child of the character, whose facing mirrors it).
/// </summary>
public sealed class EmotePopup : Component
{
    public const string Template = "EmotePopup";
    public const string CloseParameter = "close";
    public const string OpenState = "Open", ShownState = "Shown", CloseState = "Close";

    // ---- settings ----
    public Sprite[] emotes = [];
    public float coolDown = 2;
    public float duration = 3;
    /// <summary>Where the tail's tip sits from the owner, for a bubble opening to the right.</summary>
    public Vector2 followOffset = new(0.3f, 1.55f);
    /// <summary>x: the screen margin taken off the width before halving it to decide the side.</summary>
    public Vector2 screenBound;
    /// <summary>Only shows the margin while the scene is being made; the game never reads it.</summary>
    public Vector2 boundOffset;
    public GameObject? rootFlipper;
    public SpriteRenderer? emoteRend;
    public Animator? anim;

    // ---- run-time state ----
    public PlayerController? owner;
    public float curCD;
    public bool isOurOwn;

    private Action? m_DoneShow;

    public bool isReady => curCD <= 0;

    /// <summary>The bubble is open (opening, shown or closing).</summary>
    public bool IsShown => rootFlipper is { ActiveSelf: true };

    /// <summary>Registers the bubble template; the installer calls it.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(Template, Build);
    }

    /// <summary>Makes a bubble from the template for <paramref name="owner"/> (none: a bubble that only lends its pictures).</summary>
    public static EmotePopup Create(PlayerController? owner, string template = Template)
    {
        var go = GameObject.Instantiate(template, Vector3.Zero);
        var popup = go.GetComponent<EmotePopup>() ?? throw new InvalidOperationException($"template '{template}' has no EmotePopup");
        popup.Own(owner);
        return popup;
    }

    private void Own(PlayerController? character)
    {
        owner = character;
        isOurOwn = character is not null && character.IsPlayerOurs();
    }

    /// <summary>The character's life is over: the bubble is switched off, closed and ready, and waits with it.</summary>
    public void PutAway()
    {
        GameObject.SetActive(false);
        CancelInvoke();
        Hide();
        curCD = 0;
        owner = null;
        isOurOwn = false;
        Transform.Position = Vector3.Zero;
        if (rootFlipper is not null) rootFlipper.Transform.LocalScale = Vector3.One;
        if (emoteRend is not null)
        {
            emoteRend.Sprite = null;
            emoteRend.FlipX = emoteRend.FlipY = false;
        }
        anim?.Rebind();
    }

    /// <summary>The bubble of <paramref name="character"/>'s next life: it starts again as a new one would.</summary>
    public void TakeUp(PlayerController character)
    {
        ArgumentNullException.ThrowIfNull(character);
        Own(character);
        GameObject.StartAgain();
    }

    private static void Build(GameObject go)
    {
        go.Name = "Emote Bubble";
        var root = new GameObject("Root", go.Transform);
        var body = new GameObject("Body", root.Transform);
        var bubble = body.AddComponent<SpriteRenderer>();
        bubble.Sprite = EmoteArt.Bubble;
        bubble.SortingLayer = 6;
        bubble.SortingOrder = 60;
        var picture = new GameObject("Picture", body.Transform);
        picture.Transform.LocalPosition = new Vector3(EmoteArt.PictureOffset, 0);
        var rend = picture.AddComponent<SpriteRenderer>();
        rend.SortingLayer = 6;
        rend.SortingOrder = 61;
        var animator = root.AddComponent<Animator>();
        animator.Target = null;
        animator.Controller = s_Controller.Value;
        var popup = go.AddComponent<EmotePopup>();
        popup.emotes = EmoteArt.Pictures;
        popup.rootFlipper = root;
        popup.emoteRend = rend;
        popup.anim = animator;
    }

    // One controller per world, shared by every bubble: pop open with a little overshoot, breathe, shrink away.
    private static readonly WorldLocal<AnimatorController> s_Controller = new(MakeController);

    private static AnimatorController MakeController()
    {
        var c = new AnimatorController("Emote bubble");
        c.AddParameter(CloseParameter, AnimatorParameterType.Bool);
        c.AddState(OpenState, 0.22f, loop: false).Pose = (a, t) => Pose(a, BackOut(t));
        c.AddState(ShownState, 1.4f, loop: true).Pose = (a, t) => Pose(a, 1 + 0.035f * MathF.Sin(t * MathF.Tau));
        c.AddState(CloseState, 0.16f, loop: false)
            .AddEvent(1, a => a.GameObject.Transform.Parent?.GameObject.GetComponent<EmotePopup>()?.Hide())
            .Pose = (a, t) => Pose(a, 1 - t * t);
        c.AddTransition(OpenState, ShownState).HasExitTime = true;
        c.AddTransition(null, CloseState, AnimatorCondition.If(CloseParameter));
        return c;
    }

    private static void Pose(Animator animator, float scale)
    {
        var t = animator.GameObject.Transform;
        if (t.ChildCount == 0) return;
        float s = MathF.Max(scale, 0.001f);
        t.GetChild(0).LocalScale = new Vector3(s, s, 1);
    }

    private static float BackOut(float t)
    {
        const float overshoot = 1.9f;
        float u = t - 1;
        return 1 + (overshoot + 1) * u * u * u + overshoot * u * u;
    }

    protected override void Awake()
    {
        m_DoneShow = DoneShow;
        Hide();
    }

    /// <summary>Opens the bubble with picture <paramref name="emoteID"/>; an index with no picture shows nothing.</summary>
    public void Show(int emoteID)
    {
        if (rootFlipper is null || (uint)emoteID >= (uint)emotes.Length) return;
        // Hidden and shown again, so the opening plays from its start.
        rootFlipper.SetActive(false);
        rootFlipper.SetActive(true);
        if (anim is not null)
        {
            anim.SetBool(CloseParameter, false);
            anim.Play(OpenState);
        }
        if (emoteRend is not null) emoteRend.Sprite = emotes[emoteID];
        curCD = coolDown;
        // A closing still pending from an earlier show would cut this one short.
        CancelInvoke(m_DoneShow!);
        Invoke(m_DoneShow!, duration);
        Follow();
    }

    /// <summary>Starts the closing; its end hides the bubble.</summary>
    public void DoneShow()
    {
        if (anim is not null && IsShown) anim.SetBool(CloseParameter, true);
        else Hide();
    }

    public void Hide() => rootFlipper?.SetActive(false);

    protected override void Update()
    {
        if (owner is { IsDestroyed: false } && IsShown) Follow();
        else if (owner is { IsDestroyed: true } && IsShown) Hide();
        if (curCD > 0) curCD -= Time.DeltaTime;
    }

    private void Follow()
    {
        if (owner is null || owner.IsDestroyed || rootFlipper is null) return;
        var at = owner.Transform.Position;
        var flip = rootFlipper.Transform;
        if (!isOurOwn && (owner.cam?.theCamera ?? Camera.Main) is { } camera)
        {
            // Opens towards the middle of the screen, so a bubble by the edge stays in view.
            var screen = camera.WorldToScreenPoint(at);
            float side = screen.X < (camera.PixelWidth - screenBound.X) * 0.5f ? 1 : -1;
            if (flip.LocalScale.X != side) flip.LocalScale = new Vector3(side, 1, 1);
        }
        float facing = flip.LocalScale.X < 0 ? -1 : 1;
        Transform.Position = at + new Vector3(followOffset.X * facing, followOffset.Y, 0);
        if (emoteRend is not null)
        {
            // Mirrored back inside a mirrored bubble, and never upside down: the picture reads as drawn.
            emoteRend.FlipX = facing < 0;
            emoteRend.FlipY = false;
        }
    }
}
