/*
 * Turns the typed objects of a loaded map into working game objects. Register ties each class name
 * to a builder, and the factories later hand that builder a LevelObject. The builder attaches
 * shapes, visuals and components, in many cases finishing with ApplySettings on the gameplay
 * component. Results that concern the whole level go to the LevelLayout on the level's root, which
 * the first builder to ask creates. A map that breaks a rule, such as having two GameMap objects,
 * stops the build with an error made by the object concerned.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Physics;
using Skirmish.Game.Combat;
using Skirmish.Game.Content.Art;
using Skirmish.Net;

namespace Skirmish.Game.Character;

/// <summary>
/// The game's map object classes: the shapes, looks and components each class of the levels gets, so a
/// built map is ready for a match. The installer registers them on every world.
/// </summary>
public static class LevelComponents
{
    /// <summary>
    /// MovementController compares against its own constant of the same value, and its ground probe
    /// refuses jumps on a match, so the two must change together.
    /// </summary>
    public const string JumpPadTag = "JumpPad";
    public const string ExplosiveTag = "ExplosiveObject";

    public static void Register(LevelObjectFactories factories)
    {
        ArgumentNullException.ThrowIfNull(factories);
        factories.Register("LevelBounds", BuildBounds);
        // The layout is looked up inside the lambda, when an object is built, because one
        // registration serves different levels and each has its own lists.
        factories.Register("PlayerSpawnPoint", o => Spawn<PlayerSpawnPoint>(o, LevelLayout.Of(o.Level).PlayerSpawnPoints));
        factories.Register("WeaponSpawnPoint", o => Spawn<WeaponSpawnPoint>(o, LevelLayout.Of(o.Level).WeaponSpawnPoints));
        factories.Register("PowerUpSpawnPoint", o => Spawn<PowerUpSpawnPoint>(o, LevelLayout.Of(o.Level).PowerUpSpawnPoints));
        factories.Register("OneWayPlatform", BuildPlatform);
        factories.Register("JumpPad", BuildJumpPad);
        factories.Register("ExplosiveObject", BuildBarrel);
        factories.Register("Wall", BuildWall);
        factories.Register("DeadZone", BuildDeadZone);
        factories.Register("Slope", BuildSlope);
        factories.Register("Background", BuildBackdropObject);
        // Image layers are drawn by the engine's backdrop view; the game makes them follow the camera.
        factories.Register(LevelBuilder.ImageLayerClass, o => o.ApplySettings(o.GameObject.AddComponent<Background>()));
        factories.Register("GameMap", BuildGameMap);
    }

    /// <summary>
    /// The map's own settings: <c>displayName</c>, <c>spawnablePowerUps</c> (power-up names separated by
    /// commas, in id order) and <c>deadZoneVFX</c>. One per map.
    /// </summary>
    static void BuildGameMap(LevelObject o)
    {
        var layout = LevelLayout.Of(o.Level);
        if (layout.HasGameMap) throw o.Error("the map has more than one GameMap");
        layout.HasGameMap = true;
        var map = o.GameObject.AddComponent<GameMap>();
        map.displayName = o.Properties.GetString("displayName", o.Level.MapName);
        // A missing or empty name leaves the component's own effect in place.
        if (o.Properties.GetString("deadZoneVFX") is { Length: > 0 } vfx) map.deadZoneVFX = vfx;
        // Without the property the component keeps its own power-ups; a property that is present
        // must name at least one.
        if (!o.Properties.Contains("spawnablePowerUps")) return;
        var offered = new List<PowerUp>();
        // Blank entries are dropped and names trimmed, so "A, ,B" gives A and B. Order and repeats
        // are kept, and an unknown name stops the build.
        foreach (var name in o.Properties.GetString("spawnablePowerUps").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            offered.Add(PowerUps.Find(name) ?? throw o.Error($"property 'spawnablePowerUps': there is no power-up named '{name}' (there are {string.Join(", ", PowerUps.Standard)})"));
        if (offered.Count == 0) throw o.Error("property 'spawnablePowerUps' names no power-up");
        map.spawnablePowerUps = [.. offered];
    }

    static void BuildBounds(LevelObject o)
    {
        var rect = o.RequireArea();
        var layout = LevelLayout.Of(o.Level);
        if (layout.HasBounds) throw o.Error("the map has more than one LevelBounds");
        layout.HasBounds = true;
        o.Level.Bounds = rect;
        o.GameObject.Layer = PhysicsLayers.IgnoreRaycast;
        // The box only marks the area: LevelBounds takes its size, nothing should collide with it.
        o.AddBox(trigger: true).Enabled = false;
        // The box has to exist before this component wakes: LevelBounds.Awake reads its size and
        // falls back to a point when there is none.
        o.ApplySettings(o.GameObject.AddComponent<LevelBounds>());
    }

    static void Spawn<T>(LevelObject o, List<Vector2> list) where T : Component, new()
    {
        // Points are appended as objects are built, so the list order follows the build order.
        list.Add(o.Rect.Center);
        o.ApplySettings(o.GameObject.AddComponent<T>());
    }

    static void BuildPlatform(LevelObject o)
    {
        o.RequireArea();
        o.GameObject.Layer = PhysicsLayers.Platforms;
        // The effector flag and the PlatformEffector2D belong together: MovementController lets a
        // character drop only through a solid shape that has both.
        o.AddBox(trigger: false).UsedByEffector = true;
        o.GameObject.AddComponent<PlatformEffector2D>();
        AddView(o, LevelVisualKind.Platform);
        o.ApplySettings(o.GameObject.AddComponent<OneWayPlatform>());
    }

    static void BuildJumpPad(LevelObject o)
    {
        o.RequireArea();
        o.GameObject.Tag = JumpPadTag;
        o.AddBox(trigger: true);
        AddView(o, LevelVisualKind.JumpPad);
        // A pad is a network object so its launch sound and flash play for everyone.
        o.GameObject.AddComponent<NetView>();
        o.ApplySettings(o.GameObject.AddComponent<JumpPad>());
    }

    static void BuildBarrel(LevelObject o)
    {
        if (o.IsPoint)
        {
            // A point marks the barrel's foot: it stands there.
            var size = new Vector2(o.Properties.GetFloat("width", 1f), o.Properties.GetFloat("height", 1.25f));
            var foot = o.Rect.Center;
            // With the default size a foot at (10, 2) gives a box from (9.5, 2) to (10.5, 3.25).
            // The move comes before AddBox and AddView because the view copies its size from the
            // object's rectangle.
            o.MoveTo(new Bounds2D(foot - new Vector2(size.X / 2, 0), foot + new Vector2(size.X / 2, size.Y)));
        }
        else o.RequireArea();
        o.GameObject.Tag = ExplosiveTag;
        o.AddBox(trigger: false);
        AddView(o, LevelVisualKind.Barrel);
        // A barrel blows up on every client, so it is a network object like a pad.
        o.GameObject.AddComponent<NetView>();
        o.ApplySettings(o.GameObject.AddComponent<ExplosiveObject>());
    }

    static void BuildWall(LevelObject o)
    {
        // A polygon keeps its drawn outline as the collision shape; other shapes must have an area
        // and become a solid box.
        if (o.Source.Shape == TiledObjectShape.Polygon) o.AddPolygon();
        else
        {
            o.RequireArea();
            o.AddBox(trigger: false);
        }
        o.GameObject.Layer = PhysicsLayers.Default;
        AddView(o, LevelVisualKind.Wall);
    }

    static void BuildDeadZone(LevelObject o)
    {
        // An explicit offset wins; otherwise the zone's top edge is the height, so a zone spanning
        // y -12 to -8 gives -8. A later DeadZone replaces the value of an earlier one.
        LevelLayout.Of(o.Level).DeadZoneOffset = o.Properties.Contains("deadZoneOffset")
            ? o.Properties.GetFloat("deadZoneOffset")
            : o.Rect.Max.Y;
        // A zone without an area or width still sets the height but gets no visual.
        if (o.IsArea && o.Rect.Size.X > 0) AddView(o, LevelVisualKind.DeadZone);
    }

    static void BuildSlope(LevelObject o)
    {
        var go = o.GameObject;
        go.Tag = LevelBuilder.GroundTag;
        var polygon = o.AddPolygon();
        var slope = go.AddComponent<LevelSpriteView>();
        slope.Visual = LevelVisualKind.Slope;
        slope.Size = o.Rect.Size;
        // The rectangle's centre is made relative to the object: a centre of (6, 1) on an object
        // at (4, 0) gives an offset of (2, 1).
        slope.Offset = o.Rect.Center - new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        slope.Outline = [.. polygon.Points];
        slope.Style = o.Properties.GetString("style", GroundStyle(o.Level));
        slope.SortingOrder = o.SortingOrder;
    }

    /// <summary>A slope is drawn like the level's solid ground unless it says otherwise.</summary>
    static string GroundStyle(LevelInfo level)
    {
        var tiles = new List<TileLayerView>();
        level.GameObject.GetComponentsInChildren(tiles, includeInactive: true);
        // When several tile layers are solid the last one found decides the style; with none, the
        // slope is drawn as grass.
        return tiles.LastOrDefault(t => t.Solid) is { } ground ? LevelArt.TileStyle(ground) : "grass";
    }

    static void BuildBackdropObject(LevelObject o)
    {
        var go = o.GameObject;
        var bg = go.AddComponent<BackgroundView>();
        bg.Style = o.Properties.GetString("style", "sky");
        // Passing the view's current colour as the fallback keeps it when the map sets none.
        bg.Color = o.Properties.GetColor("color", bg.Color);
        bg.Image = o.Properties.GetString("image");
        bg.ParallaxAmount = o.Properties.GetFloat("ParallaxAmount", 0.5f);
        bg.SortingOrder = o.SortingOrder - 1000;
        // Without a usable rectangle the area is worked out from the map's size and the parallax,
        // so ParallaxAmount must be set first.
        bg.Area = o.IsArea && o.Rect.Size.X > 0 ? o.Rect : LevelBuilder.BackdropArea(o.Level.MapBounds.Size, bg.ParallaxAmount);
        go.Transform.Position = Vector3.Zero;
        o.ApplySettings(go.AddComponent<Background>());
    }

    /// <summary>
    /// Copies the rectangle's size as it is now, so anything that moves or resizes the object must
    /// run earlier. Slopes set up their own view because they also need an offset and an outline.
    /// </summary>
    static void AddView(LevelObject o, LevelVisualKind kind)
    {
        var view = o.GameObject.AddComponent<LevelSpriteView>();
        view.Visual = kind;
        view.Size = o.Rect.Size;
        view.Style = o.Properties.GetString("style");
        view.SortingOrder = o.SortingOrder;
    }
}
