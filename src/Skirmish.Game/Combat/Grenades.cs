using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Combat;

/// <summary>The grenade template: a small bouncing body the network keeps in step, with its look and its sounds.</summary>
public static class Grenades
{
    /// <summary>The network template thrown by characters (their <c>grenadeTemplate</c>).</summary>
    public const string Template = "Grenade";
    public const float Radius = 0.16f;
    public const string GraphicName = "Graphic";
    /// <summary>
    /// Grenades made with the game scene for its first throws: six characters each with a couple in
    /// flight at once (a fuse is two seconds), so a fight builds none of its own.
    /// </summary>
    public const int KeptReady = 12;

    /// <summary>Registers the grenade template; the installer calls it.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(Template, Build);
    }

    /// <summary>
    /// Makes the scene's first <see cref="KeptReady"/> grenades ahead on this client (nothing without a room
    /// client); each still starts, at its first throw, as a grenade built then would.
    /// </summary>
    public static void KeepReady(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<RoomClient>(out var client))
            client.KeepReady(Template, KeptReady, NetTemplates.GrenadeData(Vector2.Zero, ""));
    }

    private static void Build(GameObject go)
    {
        // Thrown every few seconds by every character: each client keeps its removed grenades for the next throws.
        go.AddComponent<NetView>().ReuseWhenRemoved = true;
        var body = go.AddComponent<Rigidbody2D>();
        body.Mass = 1;
        body.Drag = 0.2f;
        body.AngularDrag = 0.5f;
        body.ContinuousCollision = true;
        var shape = go.AddComponent<CircleCollider2D>();
        shape.Radius = Radius;
        shape.Bounciness = 0.45f;
        shape.Friction = 0.6f;
        // The standard synchronisation drives the body through this, so it comes before it.
        go.AddComponent<GrenadeBody>();
        go.AddComponent<NetTransformSync>();
        var aus = go.AddComponent<AudioSource>();

        var graphic = new GameObject(GraphicName, go.Transform);
        var sprite = graphic.AddComponent<SpriteRenderer>();
        sprite.Sprite = s_Sprite.Value;
        sprite.SortingOrder = 30;

        var grenade = go.AddComponent<GrenadeController>();
        grenade.rg = body;
        grenade.aus = aus;
        grenade.graphic = graphic;
        grenade.impactSound = CombatSounds.GrenadeBounce;
    }

    private static readonly WorldLocal<Sprite> s_Sprite = new(PaintSprite);

    private static Sprite PaintSprite()
    {
        const int size = 24;
        var p = new Painter(size, size);
        float c = size / 2f;
        p.Circle(c, c + 1, c - 3, Paint.Radial(new Vector2(c - 2, c - 1), c, Palette.GrassDark, Palette.Ink));
        p.Rect(c - 2, 1, 4, 4, Paint.Solid(Palette.MetalDark));
        p.Line(c + 2, 3, c + 5, 1, 1.5f, Paint.Solid(Palette.Metal));
        // The body's diameter is the painted ball's.
        return p.ToSprite("Grenade", (size - 6) / (2 * Radius));
    }
}

/// <summary>
/// A character's grenades: the owner's throw, gated on the grenades left, and the "ThrowGrenade" call
/// every client runs (the throw sound; on the owner's client the grenade itself, sent along the line from
/// the weapon holder to the grenade point). The character's arms call <see cref="OwnerThrowGrenade"/>;
/// while a character has no arms it answers the controls' grenade button itself.
/// </summary>
public sealed class GrenadeThrower : NetBehaviour, IEventListener<GrenadeRequested>
{
    public PlayerController? player;

    protected override void Awake() => player ??= GameObject.GetComponent<PlayerController>();

    // A world event rather than a delegate on the controls: every character listens, and joining or
    // leaving a multicast delegate builds a new one each time.
    protected override void OnEnable()
    {
        base.OnEnable();
        GameObject.World.Events.Listen<GrenadeRequested>(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GameObject.World.Events.Unlisten<GrenadeRequested>(this);
    }

    public void OnEvent(in GrenadeRequested e)
    {
        // The arms throw when the character has them; until then the button comes here.
        if (player is null || player.arms is not null || !player.IsPlayerOurs() || player.isDead) return;
        if (player.gm is not { gameStarted: true, isGameOver: false } gm || (gm.ui?.isMenuShown ?? false)) return;
        OwnerThrowGrenade();
    }

    /// <summary>On the owner's client: throws one grenade if any is left.</summary>
    public void OwnerThrowGrenade()
    {
        if (player is null || !NetView.IsMine || player.isDead || player.curGrenadeCount < 1) return;
        player.curGrenadeCount--;
        Rpcs.ThrowGrenade.Send(NetView);
    }

    [NetRpc]
    public void ThrowGrenade()
    {
        if (player is null) return;
        GameObject.World.Events.Publish(new GrenadeThrown(player));
        if (player.throwGrenadeSFX is not null) player.aus?.PlayOneShot(player.throwGrenadeSFX);
        if (!NetView.IsMine || player.grenadePoint is not { } point || player.grenadeTemplate.Length == 0) return;
        var from = player.weaponHandler?.Position ?? Transform.Position;
        var to = point.Position - from;
        var direction = new Vector2(to.X, to.Y);
        direction = direction.LengthSquared() > 1e-12f ? Vector2.Normalize(direction) : new Vector2(Transform.LocalScale.X < 0 ? -1 : 1, 0);
        var thrower = player.GetOwner()?.NickName ?? "";
        // The data of NetTemplates.GrenadeData, typed: a reused grenade takes it into its own.
        RoomClient.Current.Instantiate(player.grenadeTemplate, point.Position with { Z = 0 }, 0, 0,
            direction * player.grenadeThrowForce, thrower);
    }
}
