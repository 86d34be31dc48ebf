/*
 * Builds the objects that projectiles and combat effects are made from. Register gives the world's
 * template registry a build method for each name, and each method assembles a GameObject from
 * child objects and sets their numbers. Projectiles get a sprite and a trail. The hit, blast, dust
 * and muzzle effects start with Effect, which adds an EffectPlayer and the AutoDestroy that ends
 * the object, and then add Burst or Flash children listed in that player. The damage number has
 * its own component instead. Pictures come from CombatArt.Sprites, and no state is kept here.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Combat;

/// <summary>
/// The templates of the combat's projectiles and effects, registered by name. The pooled ones are named
/// like their pools (<see cref="CombatPools"/>) and switch themselves off when done; the two that are not
/// pooled are the weapon's muzzle flash and the big blast of grenades and barrels, which removes itself.
/// </summary>
public static class CombatEffects
{
    /// <summary>The weapon's muzzle flash: a child of the weapon, switched off and on again at each shot.</summary>
    public const string MuzzleFlash = "MuzzleFlash";
    /// <summary>A grenade's or an explosive object's blast: a plain object that removes itself when done.</summary>
    public const string GrenadeExplosion = "GrenadeExplosion";

    /// <summary>The visible part of a projectile template (hidden when the projectile stops).</summary>
    public const string SpriteChildName = "Sprite";
    /// <summary>The streak or smoke behind a projectile template, which outlives the sprite while it fades.</summary>
    public const string TrailChildName = "Trail";

    /// <summary>Effects draw over the characters (layer 5), the numbers over everything else in the world.</summary>
    public const int EffectSortingLayer = 6;
    public const int PopupSortingLayer = 7;

    /// <summary>How long a stopped projectile should linger (its destroy delay) so its trail fades, by pool.</summary>
    public const float BulletLinger = 0.1f, RocketLinger = 1.2f;

    /// <summary>Registers every combat template on <paramref name="world"/> (those not registered yet).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var t = world.Templates;
        // pool is a fresh variable on each pass, so each lambda keeps its own name. A pool added
        // here also needs a case in BuildProjectileLook, or its builder throws when it runs, not
        // here.
        foreach (var pool in (ReadOnlySpan<string>)[CombatPools.Bullet, CombatPools.Pellet, CombatPools.SniperRound, CombatPools.Rocket])
            Add(t, pool, go => BuildProjectileLook(go, pool));
        Add(t, CombatPools.ObstacleHit, BuildObstacleHit);
        Add(t, CombatPools.BodyHit, BuildBodyHit);
        Add(t, CombatPools.ShieldHit, BuildShieldHit);
        Add(t, CombatPools.Explosion, go => BuildExplosion(go, pooled: true, size: 1));
        Add(t, CombatPools.LandDust, BuildLandDust);
        Add(t, CombatPools.DamagePopup, BuildDamagePopup);
        Add(t, MuzzleFlash, BuildMuzzleFlash);
        // The same blast goes under two names: this one is removed from the scene when done, the
        // GrenadeBlast one goes back to its pool. Their sizes must change together to keep them
        // looking alike.
        Add(t, GrenadeExplosion, go => BuildExplosion(go, pooled: false, size: 1.35f));
        Add(t, CombatPools.GrenadeBlast, go => BuildExplosion(go, pooled: true, size: 1.35f));

        static void Add(TemplateRegistry t, string name, Action<GameObject> build)
        {
            // A name that is already taken keeps its template, so calling Register again adds
            // nothing twice, and a template registered earlier, such as a projectile with its
            // behaviour, stays in force.
            if (!t.Contains(name)) t.Register(name, build);
        }
    }

    // Projectiles. Each flies along its own +x; the projectile's code moves it and switches it off.

    /// <summary>
    /// The look of the projectile of <paramref name="pool"/> on <paramref name="go"/>: its sprite and its trail.
    /// A template that adds the projectile's behaviour builds on this.
    /// </summary>
    public static void BuildProjectileLook(GameObject go, string pool)
    {
        ArgumentNullException.ThrowIfNull(go);
        switch (pool)
        {
            case CombatPools.Bullet: BuildBullet(go, big: false); break;
            case CombatPools.SniperRound: BuildBullet(go, big: true); break;
            case CombatPools.Pellet: BuildPellet(go); break;
            case CombatPools.Rocket: BuildRocket(go); break;
            // Only the four projectile names are accepted; an effect's pool name throws too.
            default: throw new ArgumentOutOfRangeException(nameof(pool), pool, "not a projectile pool");
        }
    }

    private static void BuildBullet(GameObject go, bool big)
    {
        var art = CombatArt.Sprites;
        // With the sprite at 31 and the trail at 30, the streak passes under the bullet. Both lie
        // above the bursts (15) and flashes (from 20) of the same layer.
        Renderer(go, SpriteChildName, big ? art.sniperRound : art.bullet, order: 31);
        var trail = Renderer(go, TrailChildName, big ? art.sniperTracer : art.tracer, order: 30);
        // The streak starts with no length, and Tracer is left to stretch it. The picture is 12 /
        // 128 = 0.094 units high, so 1.6 makes it 0.15, close to the bullet's 0.14, and 1.2 makes
        // it 0.11 for the sniper round's 0.12.
        trail.Transform.LocalScale = new Vector3(0, big ? 1.2f : 1.6f, 1);
        var tracer = trail.GameObject.AddComponent<Tracer>();
        tracer.maxLength = big ? 3.2f : 1.5f;
        tracer.catchUpSpeed = big ? 40 : 22;
    }

    private static void BuildPellet(GameObject go)
    {
        var art = CombatArt.Sprites;
        Renderer(go, SpriteChildName, art.pellet, order: 31);
        var trail = Renderer(go, TrailChildName, art.tracer, order: 30);
        trail.Transform.LocalScale = new Vector3(0, 1.1f, 1);
        var tracer = trail.GameObject.AddComponent<Tracer>();
        tracer.maxLength = 1f;
        tracer.catchUpSpeed = 16;
    }

    private static void BuildRocket(GameObject go)
    {
        var art = CombatArt.Sprites;
        var body = Renderer(go, SpriteChildName, art.rocket, order: 31);
        // The exhaust hangs off the tail and hides with the body.
        var flame = new GameObject("Exhaust", body.Transform);
        flame.Transform.LocalPosition = new Vector3(-0.4f, 0, 0);
        var fr = flame.AddComponent<SpriteRenderer>();
        fr.Sprite = art.flame;
        fr.SortingLayer = EffectSortingLayer;
        fr.SortingOrder = 30;
        // The flame picture points along +x, so it is mirrored to blow backward from the tail.
        fr.FlipX = true;
        var flicker = flame.AddComponent<Flicker>();
        flicker.baseScale = new Vector2(0.65f, 0.6f);
        flicker.amount = 0.25f;

        // The smoke hangs on the projectile and not on its body, so puffs already out stay visible
        // when the body is hidden.
        var trail = new GameObject(TrailChildName, go.Transform);
        trail.Transform.LocalPosition = new Vector3(-0.45f, 0, 0);
        var smoke = trail.AddComponent<ParticleBurst>();
        smoke.PlayOnEnable = false;
        smoke.Sprite = art.puff;
        // The smoke has no burst of its own: Count is 0 and PlayOnEnable is off, as the puffs are
        // left to the TrailEmitter added below.
        smoke.Count = 0;
        smoke.SpeedMin = 0.1f;
        smoke.SpeedMax = 0.6f;
        smoke.Radius = 0.06f;
        smoke.Drag = 2;
        smoke.Gravity = -0.6f;
        smoke.LifetimeMin = 0.55f;
        // Must stay below RocketLinger, 1.2 s, or the stopped rocket goes while its last puffs
        // still show.
        smoke.LifetimeMax = 0.9f;
        smoke.StartSize = 0.22f;
        smoke.EndSize = 0.75f;
        smoke.SpinMax = 90;
        smoke.StartColor = Color.ParseHtml("#EEF1F6").WithAlpha(0.9f);
        smoke.EndColor = Palette.Smoke.WithAlpha(0);
        smoke.SortingLayer = EffectSortingLayer;
        smoke.SortingOrder = 20;
        var emitter = trail.AddComponent<TrailEmitter>();
        // Reserve below works from maxPerFrame and LifetimeMax, so both must be final first. At
        // 0.9 s it makes room for 60 * 0.9 = 54 frames of puffs, plus one more frame's.
        emitter.spacing = 0.16f;
        // Room for the puffs of a rocket at full speed at 60 frames a second (more frames grow it once).
        smoke.Reserve((int)MathF.Ceiling(emitter.maxPerFrame * 60 * smoke.LifetimeMax) + emitter.maxPerFrame);
    }

    // Hit effects.

    private static void BuildObstacleHit(GameObject go)
    {
        // The object ends after 0.45 s, just past the longest-lived dust at 0.4 s; a longer
        // lifetime needs a longer delay, or particles vanish in mid-fade.
        var fx = Effect(go, delay: 0.45f);
        // Sparks bounce back the way the projectile came (its -x).
        var sparks = Burst(go, fx, localDirection: 180, count: 9);
        sparks.Spread = 140;
        sparks.SpeedMin = 4;
        sparks.SpeedMax = 10;
        sparks.Drag = 1.5f;
        sparks.Gravity = 18;
        sparks.LifetimeMin = 0.1f;
        sparks.LifetimeMax = 0.26f;
        sparks.StartSize = 0.12f;
        sparks.EndSize = 0.03f;
        sparks.StartColor = Palette.FireCore;
        sparks.EndColor = Palette.Fire.WithAlpha(0.6f);
        var dust = Burst(go, fx, localDirection: 180, count: 3);
        dust.Sprite = CombatArt.Sprites.puff;
        dust.Spread = 90;
        dust.SpeedMin = 0.4f;
        dust.SpeedMax = 1.2f;
        dust.Drag = 3;
        dust.LifetimeMin = 0.25f;
        dust.LifetimeMax = 0.4f;
        dust.StartSize = 0.15f;
        dust.EndSize = 0.4f;
        dust.StartColor = Palette.CloudShade.WithAlpha(0.8f);
        dust.EndColor = Palette.Stone.WithAlpha(0);
        dust.SortingOrder = 10;
        var star = Flash(go, fx, CombatArt.Sprites.star, 0.1f, 0.35f, 0.6f, Palette.FireCore, Palette.FireCore.WithAlpha(0), spin: 45);
        star.hold = 0.3f;
    }

    private static void BuildBodyHit(GameObject go)
    {
        var fx = Effect(go, delay: 0.5f);
        Flash(go, fx, CombatArt.Sprites.star, 0.14f, 0.4f, 0.8f, Palette.FireCore, Palette.Danger.WithAlpha(0), spin: 30);
        var puff = Burst(go, fx, localDirection: 90, count: 6);
        puff.Sprite = CombatArt.Sprites.puff;
        puff.SpeedMin = 0.8f;
        puff.SpeedMax = 2.2f;
        puff.Drag = 5;
        puff.LifetimeMin = 0.25f;
        puff.LifetimeMax = 0.4f;
        puff.StartSize = 0.25f;
        puff.EndSize = 0.55f;
        puff.SpinMax = 120;
        puff.StartColor = Color.White.WithAlpha(0.95f);
        puff.EndColor = Palette.CloudShade.WithAlpha(0);
        puff.SortingOrder = 12;
        var drops = Burst(go, fx, localDirection: 90, count: 7);
        drops.Spread = 220;
        drops.SpeedMin = 3;
        drops.SpeedMax = 6;
        drops.Gravity = 22;
        drops.LifetimeMin = 0.25f;
        drops.LifetimeMax = 0.4f;
        drops.StartSize = 0.15f;
        drops.EndSize = 0.08f;
        drops.StartColor = Palette.Danger;
        drops.EndColor = Palette.TeamRedDark.WithAlpha(0.3f);
        // The drops get 13, one above the puffs' 12, so they show in front of the cloud, with the
        // star over both at 20.
        drops.SortingOrder = 13;
    }

    private static void BuildShieldHit(GameObject go)
    {
        var fx = Effect(go, delay: 0.4f);
        var energy = Palette.Energy;
        // Glow, ring and star take sorting orders 20, 21 and 22 from the order of the calls, so
        // swapping them changes what covers what.
        Flash(go, fx, CombatArt.Sprites.glow, 0.22f, 0.6f, 1.7f, energy.WithAlpha(0.75f), energy.WithAlpha(0));
        Flash(go, fx, CombatArt.Sprites.ring, 0.3f, 0.4f, 1.9f, energy.Shade(-0.15f), energy.WithAlpha(0));
        Flash(go, fx, CombatArt.Sprites.star, 0.1f, 0.3f, 0.5f, Color.White, energy.WithAlpha(0), spin: 45);
        var motes = Burst(go, fx, localDirection: 90, count: 8);
        motes.SpeedMin = 1.5f;
        motes.SpeedMax = 3.5f;
        motes.Drag = 4;
        motes.LifetimeMin = 0.2f;
        motes.LifetimeMax = 0.35f;
        motes.StartSize = 0.13f;
        motes.EndSize = 0.02f;
        motes.StartColor = Color.White;
        motes.EndColor = energy.WithAlpha(0);
    }

    /// <summary>
    /// size scales distances, speeds and most sizes, but no lifetimes, gravity or drag, so the
    /// larger blast spreads wider in the same time.
    /// </summary>
    private static void BuildExplosion(GameObject go, bool pooled, float size)
    {
        var art = CombatArt.Sprites;
        // The smoke lives longest, up to 1.4 s, and the 1.6 s delay lets it fade out.
        var fx = Effect(go, delay: 1.6f, pooled);
        fx.shakeStrength = 0.28f * size;
        fx.shakeDuration = 0.4f;
        Flash(go, fx, art.glow, 0.18f, 1.4f * size, 4.6f * size, Color.White, Palette.FireCore.WithAlpha(0));
        Flash(go, fx, art.ring, 0.3f, 0.5f * size, 4.5f * size, Color.White.WithAlpha(0.9f), Palette.Spark.WithAlpha(0));

        var smoke = Burst(go, fx, localDirection: 90, count: 12);
        smoke.Sprite = art.puff;
        smoke.Radius = 0.5f * size;
        smoke.SpeedMin = 0.6f * size;
        smoke.SpeedMax = 2.4f * size;
        smoke.Drag = 1.6f;
        smoke.Gravity = -1.2f;
        smoke.LifetimeMin = 0.9f;
        smoke.LifetimeMax = 1.4f;
        smoke.StartSize = 0.9f * size;
        smoke.EndSize = 2.2f * size;
        smoke.SpinMax = 60;
        smoke.StartColor = Palette.Smoke.Shade(0.25f).WithAlpha(0.85f);
        smoke.EndColor = Palette.Smoke.WithAlpha(0);
        // The bursts stack from back to front as smoke 5, fire 8, debris 9, core 10 and sparks 11;
        // the glow and ring flashes lie over them at 20 and 21.
        smoke.SortingOrder = 5;

        var fire = Burst(go, fx, localDirection: 90, count: 14);
        fire.Sprite = art.puff;
        fire.Radius = 0.35f * size;
        fire.SpeedMin = 1.5f * size;
        fire.SpeedMax = 5f * size;
        fire.Drag = 4.5f;
        fire.Gravity = -1.5f;
        fire.LifetimeMin = 0.25f;
        fire.LifetimeMax = 0.5f;
        fire.StartSize = 0.8f * size;
        fire.EndSize = 1.5f * size;
        fire.SpinMax = 200;
        fire.StartColor = Palette.Fire;
        fire.EndColor = Palette.TeamRed.WithAlpha(0);
        fire.SortingOrder = 8;

        // The white middle starts in the smallest radius and is gone by 0.3 s, before the fire's
        // 0.5 s, so the blast cools from white through fire to smoke.
        var core = Burst(go, fx, localDirection: 90, count: 6);
        core.Sprite = art.puff;
        core.Radius = 0.2f * size;
        core.SpeedMin = 0.5f * size;
        core.SpeedMax = 2f * size;
        core.Drag = 5;
        core.LifetimeMin = 0.15f;
        core.LifetimeMax = 0.3f;
        core.StartSize = 0.9f * size;
        core.EndSize = 1.2f * size;
        core.SpinMax = 200;
        core.StartColor = Color.White;
        core.EndColor = Palette.FireCore.WithAlpha(0);
        core.SortingOrder = 10;

        var debris = Burst(go, fx, localDirection: 90, count: 10);
        debris.Sprite = art.chip;
        debris.Spread = 200;
        debris.SpeedMin = 5 * size;
        debris.SpeedMax = 10 * size;
        debris.Gravity = 20;
        debris.LifetimeMin = 0.6f;
        debris.LifetimeMax = 1f;
        debris.StartSize = 0.2f * size;
        debris.EndSize = 0.16f * size;
        debris.SpinMax = 720;
        debris.StartColor = Palette.StoneDark;
        debris.EndColor = Palette.StoneDark.WithAlpha(0.6f);
        debris.SortingOrder = 9;

        var sparks = Burst(go, fx, localDirection: 90, count: 16);
        sparks.SpeedMin = 6 * size;
        sparks.SpeedMax = 13 * size;
        sparks.Drag = 3;
        sparks.Gravity = 10;
        sparks.LifetimeMin = 0.2f;
        sparks.LifetimeMax = 0.45f;
        // Unlike the other parts, sparks keep their size in a larger blast and only fly faster.
        sparks.StartSize = 0.14f;
        sparks.EndSize = 0.04f;
        sparks.StartColor = Palette.Spark;
        sparks.EndColor = Palette.Fire.WithAlpha(0);
        sparks.SortingOrder = 11;
    }

    private static void BuildLandDust(GameObject go)
    {
        var fx = Effect(go, delay: 0.7f);
        // Spawned at the character's centre: the dust rises from its feet.
        var feet = new Vector3(0, -CharacterShape.BodyHeight / 2 + 0.05f, 0);
        // One burst goes to the right (0 degrees) and one to the left (180), so the dust parts to
        // both sides of the feet.
        foreach (var side in (ReadOnlySpan<float>)[0f, 180f])
        {
            var dust = Burst(go, fx, localDirection: side, count: 4);
            // Each burst sits half a body height below the object's centre, raised by 0.05 to keep
            // it just off the ground.
            dust.Transform.LocalPosition = feet;
            dust.Sprite = CombatArt.Sprites.puff;
            dust.Spread = 35;
            dust.Radius = 0.1f;
            dust.SpeedMin = 1.2f;
            dust.SpeedMax = 2.8f;
            dust.Drag = 5;
            dust.Gravity = -0.8f;
            dust.LifetimeMin = 0.3f;
            dust.LifetimeMax = 0.5f;
            dust.StartSize = 0.3f;
            dust.EndSize = 0.7f;
            dust.SpinMax = 90;
            dust.StartColor = Palette.Dirt.Shade(0.55f).WithAlpha(0.95f);
            dust.EndColor = Palette.Dirt.Shade(0.3f).WithAlpha(0);
        }
    }

    private static void BuildDamagePopup(GameObject go)
    {
        // There is no Effect call here: the popup gets no EffectPlayer or AutoDestroy, so ending
        // it is DamagePopup's job.
        var popup = go.AddComponent<DamagePopup>();
        // Spawned at the weapon holder (the shoulder): the number starts over the head.
        var shadow = Text(go, "Shadow", order: 0);
        var text = Text(go, "Number", order: 1);
        text.Transform.LocalPosition = shadow.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        popup.damageText = text;
        popup.shadowText = shadow;

        static TextRenderer Text(GameObject go, string name, int order)
        {
            var child = new GameObject(name, go.Transform);
            var tr = child.AddComponent<TextRenderer>();
            tr.SortingLayer = PopupSortingLayer;
            tr.SortingOrder = order;
            tr.Align = TextAlign.Center;
            return tr;
        }
    }

    private static void BuildMuzzleFlash(GameObject go)
    {
        // pooled keeps its default, true: the flash is switched off, not removed, so the weapon
        // can switch the same object on again at its next shot.
        var fx = Effect(go, delay: 0.1f);
        var art = CombatArt.Sprites;
        var glow = Flash(go, fx, art.glow, 0.08f, 0.45f, 0.75f, Palette.FireCore.WithAlpha(0.7f), Palette.Fire.WithAlpha(0));
        glow.Transform.LocalPosition = new Vector3(0.1f, 0, 0);
        // The pivot is at the back of the flame, so growing from 1 to 1.35 lengthens it from 0.6
        // to 0.81 units, forward from the muzzle.
        var flame = Flash(go, fx, art.flame, 0.075f, 1f, 1.35f, Color.White, Color.White.WithAlpha(0));
        flame.hold = 0.45f;
        flame.easeOut = 1;
        var sparks = Burst(go, fx, localDirection: 0, count: 4);
        sparks.Spread = 40;
        sparks.SpeedMin = 3;
        sparks.SpeedMax = 6;
        sparks.Drag = 6;
        sparks.LifetimeMin = 0.06f;
        sparks.LifetimeMax = 0.14f;
        sparks.StartSize = 0.07f;
        sparks.EndSize = 0.02f;
        sparks.StartColor = Palette.FireCore;
        sparks.EndColor = Palette.Fire.WithAlpha(0);
    }

    // Building blocks, also for the other effects of the game (the pick-up bursts).

    internal static EffectPlayer Effect(GameObject go, float delay, bool pooled = true)
    {
        var fx = go.AddComponent<EffectPlayer>();
        var end = go.AddComponent<AutoDestroy>();
        // AutoDestroy reads these two at each switch-on: true switches the object off after the
        // delay, false removes it from the scene.
        end.disableOnly = pooled;
        end.delay = delay;
        return fx;
    }

    /// <summary>
    /// Adds a particle child and lists it in fx. The direction is in degrees from the object's own
    /// +x, so 180 points back along the flight and 90 points up when the object is not turned. The
    /// sprite is left to the caller.
    /// </summary>
    internal static ParticleBurst Burst(GameObject go, EffectPlayer fx, float localDirection, int count)
    {
        var child = new GameObject("Burst", go.Transform);
        var b = child.AddComponent<ParticleBurst>();
        // The burst must not start by itself on switch-on; starting it is left to the EffectPlayer
        // that lists it.
        b.PlayOnEnable = false;
        b.Count = count;
        b.SortingLayer = EffectSortingLayer;
        b.SortingOrder = 15;
        fx.bursts.Add(new EffectPlayer.Burst { burst = b, localDirection = localDirection });
        return b;
    }

    /// <summary>
    /// Adds a picture child that goes from one scale and colour to another over duration seconds.
    /// Ending at alpha 0 lets it disappear smoothly instead of being cut off.
    /// </summary>
    internal static SpriteFx Flash(GameObject go, EffectPlayer fx, Sprite sprite, float duration, float scaleFrom, float scaleTo,
        Color from, Color to, bool additive = false, float spin = 0)
    {
        var child = new GameObject("Flash", go.Transform);
        var r = child.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Additive = additive;
        r.SortingLayer = EffectSortingLayer;
        // Count is read before the Add below, so the first flash gets 20, the next 21 and so on;
        // later calls draw on top.
        r.SortingOrder = 20 + fx.flashes.Count;
        var f = child.AddComponent<SpriteFx>();
        f.target = r;
        f.duration = duration;
        f.scaleFrom = new Vector2(scaleFrom);
        f.scaleTo = new Vector2(scaleTo);
        f.colorFrom = from;
        f.colorTo = to;
        f.randomRotation = spin;
        fx.flashes.Add(f);
        return f;
    }

    private static SpriteRenderer Renderer(GameObject go, string name, Sprite sprite, int order)
    {
        var child = new GameObject(name, go.Transform);
        var r = child.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayer = EffectSortingLayer;
        r.SortingOrder = order;
        return r;
    }
}
