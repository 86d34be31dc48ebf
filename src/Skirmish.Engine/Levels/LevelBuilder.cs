using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Levels;

/// <summary>
/// Turns a Tiled map into scene objects: the solid ground (tiles merged into few boxes, plus slope
/// polygons), one object per map object with its shapes, tag, layer and settings, background layers
/// and drawing data. Map y runs down in pixels; the world's runs up in units, with the map's
/// bottom-left corner at the origin.
/// </summary>
public static class LevelBuilder
{
    public const string GroundTag = "Ground";

    /// <summary>Registers a level scene that builds <paramref name="mapPath"/> (relative to the content folder).</summary>
    public static void RegisterLevelScene(this SceneManager scenes, string sceneName, string mapPath)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(sceneName, _ => BuildSteps(mapPath));
    }

    /// <summary>Loads and builds a map a layer per step, yielding progress from 0 to 1 for a loading screen.</summary>
    public static IEnumerator<float> BuildSteps(string mapPath)
    {
        yield return 0;
        var builder = new Builder(Load(mapPath));
        foreach (var progress in builder.Steps())
            yield return 0.1f + 0.9f * progress;
    }

    /// <summary>The largest map file read, in bytes; the shipped maps are a few dozen kilobytes.</summary>
    public const long MaxMapFileBytes = 16 << 20;

    /// <summary>Reads a map from the content folder; a missing, unreadable or malformed file is a <see cref="LevelFormatException"/>.</summary>
    public static TiledMap Load(string mapPath)
    {
        ArgumentNullException.ThrowIfNull(mapPath);
        var root = World.Current.Options.ContentRoot ?? Resources.DefaultContentRoot;
        var file = Resources.FindFile(root, mapPath);
        if (file is null)
        {
            if (Resources.FindFolder(root, mapPath) is not null) throw new LevelFormatException(mapPath, null, "the map file is a folder");
            throw new LevelFormatException(mapPath, null, "the map file is not in the content folder");
        }
        string text;
        try
        {
            var length = new FileInfo(file).Length;
            if (length > MaxMapFileBytes) throw new LevelFormatException(mapPath, null, $"the map file is {length} bytes, more than the {MaxMapFileBytes} a map may have");
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(mapPath, null, $"the map file cannot be read: {e.Message}", e);
        }
        return TiledMapReader.Read(text, mapPath);
    }

    /// <summary>Builds the map into the scene being built (or the active scene) and returns the level's root object.</summary>
    public static LevelInfo Build(TiledMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var builder = new Builder(map);
        foreach (var _ in builder.Steps()) { }
        return builder.Result!;
    }

    /// <summary>Covers the filled cells with few rectangles: widest run first, then as many rows down as match it.</summary>
    public static List<(int X, int Y, int W, int H)> MergeCells(bool[] filled, int width, int height)
    {
        var used = new bool[filled.Length];
        var rects = new List<(int, int, int, int)>();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                if (!filled[i] || used[i]) continue;
                int w = 1;
                while (x + w < width && filled[i + w] && !used[i + w]) w++;
                int h = 1;
                while (y + h < height)
                {
                    int row = (y + h) * width + x;
                    bool full = true;
                    for (int k = 0; k < w && full; k++) full = filled[row + k] && !used[row + k];
                    if (!full) break;
                    h++;
                }
                for (int yy = y; yy < y + h; yy++)
                    for (int xx = x; xx < x + w; xx++) used[yy * width + xx] = true;
                rects.Add((x, y, w, h));
            }
        }
        return rects;
    }

    sealed class Builder(TiledMap map)
    {
        readonly string m_File = map.SourceName;
        float m_Ppu;
        readonly List<Vector2> m_PlayerSpawns = [];
        readonly List<Vector2> m_WeaponSpawns = [];
        readonly List<Vector2> m_PowerUpSpawns = [];
        readonly List<(GameObject Go, TiledObject Obj, Bounds2D Rect, Action<LevelObject> Factory)> m_Pending = [];
        GameObject m_Root = null!;
        GameObject? m_Ground;
        Bounds2D? m_Bounds;
        float? m_DeadZone;
        int m_GroundShapes;
        int m_SolidTiles;
        int m_Order;
        string m_GroundStyle = "grass";

        float MapHeight => map.PixelHeight;

        public LevelInfo? Result { get; private set; }

        /// <summary>Builds the level one layer at a time; each step yields the share done so far.</summary>
        public IEnumerable<float> Steps()
        {
            try
            {
                m_Ppu = map.Properties.GetFloat("pixelsPerUnit", map.TileHeight);
            }
            catch (FormatException e)
            {
                throw Error(null, e.Message);
            }
            if (!(m_Ppu > 0) || !float.IsFinite(m_Ppu)) throw Error(null, "pixelsPerUnit must be a positive number");
            var name = map.Properties.GetString("name", Path.GetFileNameWithoutExtension(m_File));
            m_Root = new GameObject("Level " + name);
            var info = m_Root.AddComponent<LevelInfo>();
            var layers = map.AllLayers().ToList();
            for (int index = 0; index < layers.Count; index++)
            {
                var layer = layers[index];
                try
                {
                    switch (layer)
                    {
                        case TiledTileLayer tiles: BuildTiles(tiles); break;
                        case TiledObjectLayer objects: BuildObjects(objects); break;
                        case TiledImageLayer image: BuildImageLayer(image); break;
                    }
                }
                catch (Exception e) when (e is FormatException or ArgumentException)
                {
                    throw new LevelFormatException(m_File, $"layer '{layer.Name}'", e.Message, e);
                }
                m_Order++;
                yield return (index + 1f) / (layers.Count + 1);
            }
            var mapRect = new Bounds2D(Vector2.Zero, new Vector2(map.PixelWidth / m_Ppu, map.PixelHeight / m_Ppu));
            info.MapName = name;
            info.File = m_File;
            info.PixelsPerUnit = m_Ppu;
            info.Bounds = m_Bounds ?? mapRect;
            info.PlayerSpawnPoints = m_PlayerSpawns;
            info.WeaponSpawnPoints = m_WeaponSpawns;
            info.PowerUpSpawnPoints = m_PowerUpSpawns;
            info.DeadZoneOffset = m_DeadZone;
            info.GroundShapeCount = m_GroundShapes;
            info.SolidTileCount = m_SolidTiles;
            info.BackgroundColor = map.BackgroundColor;
            // Behaviour goes on last, once every object of the level exists.
            foreach (var (go, obj, rect, factory) in m_Pending)
            {
                try
                {
                    factory(new LevelObject(go, obj, m_File, rect));
                }
                catch (Exception e) when (e is not LevelFormatException)
                {
                    throw new LevelFormatException(m_File, obj.Describe(), $"setting up a {obj.Class} failed: {e.Message}", e);
                }
            }
            Result = info;
            yield return 1;
        }

        LevelFormatException Error(string? where, string problem) => new(m_File, where, problem);

        Vector2 ToWorld(float px, float py, Vector2 layerOffset) =>
            new((px + layerOffset.X) / m_Ppu, (MapHeight - (py + layerOffset.Y)) / m_Ppu);

        static bool IsGroundLayer(TiledLayer layer) =>
            layer.Properties.GetBool("solid", string.Equals(layer.Class, "Ground", StringComparison.OrdinalIgnoreCase)
                || string.Equals(layer.Name, "Ground", StringComparison.OrdinalIgnoreCase));

        GameObject Ground()
        {
            if (m_Ground is null)
            {
                m_Ground = new GameObject("Ground", m_Root.Transform) { Tag = GroundTag, Layer = PhysicsLayers.Default };
            }
            return m_Ground;
        }

        void BuildTiles(TiledTileLayer layer)
        {
            var where = $"layer '{layer.Name}'";
            if (layer.Width != map.Width || layer.Height != map.Height)
                throw Error(where, $"the layer is {layer.Width}x{layer.Height} but the map is {map.Width}x{map.Height}");
            CheckTiles(layer, where);
            var origin = ToWorld(0, MapHeight, layer.Offset);
            var tileSize = map.TileWidth / m_Ppu;
            if (map.TileWidth != map.TileHeight) throw Error(where, "tiles must be square");
            bool solid = IsGroundLayer(layer);
            if (layer.EffectivelyVisible)
            {
                var go = new GameObject("Tiles " + layer.Name, m_Root.Transform);
                go.Transform.Position = new Vector3(origin, 0);
                var view = go.AddComponent<TileLayerView>();
                view.Columns = layer.Width;
                view.Rows = layer.Height;
                view.TileSize = tileSize;
                view.Origin = origin;
                view.Cells = [.. layer.Data.Select(d => new TiledTile(d))];
                view.Solid = solid;
                view.Style = layer.Properties.GetString("style", solid ? "grass" : "stone");
                if (solid) m_GroundStyle = view.Style;
                view.SortingOrder = m_Order;
                view.Opacity = layer.Opacity;
            }
            if (!solid) return;
            var filled = new bool[layer.Width * layer.Height];
            for (int i = 0; i < filled.Length; i++)
                if (!new TiledTile(layer.Data[i]).IsEmpty) { filled[i] = true; m_SolidTiles++; }
            foreach (var (x, y, w, h) in MergeCells(filled, layer.Width, layer.Height))
            {
                // Rows count from the top of the map.
                var box = Ground().AddComponent<BoxCollider2D>();
                var min = origin + new Vector2(x * tileSize, (layer.Height - y - h) * tileSize);
                box.Offset = min + new Vector2(w, h) * (tileSize / 2);
                box.Size = new Vector2(w, h) * tileSize;
                box.Friction = layer.Properties.GetFloat("friction", 0.4f);
                m_GroundShapes++;
            }
        }

        void CheckTiles(TiledTileLayer layer, string where)
        {
            if (map.Tilesets.Count == 0)
            {
                if (layer.Data.Any(d => new TiledTile(d).Gid != 0)) throw Error(where, "the layer has tiles but the map has no tile set");
                return;
            }
            int last = map.Tilesets.Max(t => t.TileCount > 0 ? t.FirstGid + t.TileCount - 1 : int.MaxValue);
            int first = map.Tilesets.Min(t => t.FirstGid);
            for (int i = 0; i < layer.Data.Length; i++)
            {
                var gid = new TiledTile(layer.Data[i]).Gid;
                if (gid != 0 && (gid < first || gid > last))
                    throw Error(where, $"the tile at column {i % layer.Width}, row {i / layer.Width} has id {gid}, which is in no tile set");
            }
        }

        void BuildImageLayer(TiledImageLayer layer)
        {
            if (!layer.EffectivelyVisible) return;
            var go = new GameObject("Background " + layer.Name, m_Root.Transform);
            var view = go.AddComponent<BackgroundView>();
            view.Image = layer.Image;
            view.Style = layer.Properties.GetString("style", layer.Image.Length > 0 ? "image" : "sky");
            view.Color = layer.Properties.GetColor("color", layer.TintColor ?? view.Color);
            // Tiled's own parallax factor is how much the layer follows the camera; ours is how much it lags.
            view.ParallaxAmount = layer.Properties.Contains("ParallaxAmount")
                ? layer.Properties.GetFloat("ParallaxAmount")
                : 1 - layer.Parallax.X;
            view.SortingOrder = m_Order - 1000;
            view.Opacity = layer.Opacity;
            view.Area = BackdropArea(view.ParallaxAmount);
            RunFactory("Background", go, new TiledObject { Id = 0, Name = layer.Name, Class = "Background", Properties = WithParallax(layer.Properties, view.ParallaxAmount) }, view.Area);
        }

        static TiledProperties WithParallax(TiledProperties props, float amount) =>
            props.Contains("ParallaxAmount") ? props : new TiledProperties(props.Items.Append(new TiledProperty("ParallaxAmount", "float", (double)amount)));

        /// <summary>
        /// Where a backdrop's picture goes. Its object stays at the origin so that a parallax component can
        /// move it by camera × amount; the picture is placed so that it is centred on the level when the
        /// camera is, and is large enough for the camera to roam the level.
        /// </summary>
        Bounds2D BackdropArea(float parallax)
        {
            var size = new Vector2(map.PixelWidth / m_Ppu, map.PixelHeight / m_Ppu);
            var centre = size / 2 * (1 - parallax);
            return new Bounds2D(centre - size, centre + size);
        }

        void BuildObjects(TiledObjectLayer layer)
        {
            foreach (var obj in layer.Objects)
            {
                try
                {
                    BuildObject(layer, obj);
                }
                catch (Exception e) when (e is FormatException or ArgumentException)
                {
                    throw Error($"layer '{layer.Name}', {obj.Describe()}", e.Message);
                }
            }
        }

        void BuildObject(TiledObjectLayer layer, TiledObject obj)
        {
            var where = $"layer '{layer.Name}', {obj.Describe()}";
            var cls = obj.Class;
            var go = new GameObject(obj.Name.Length > 0 ? obj.Name : cls.Length > 0 ? cls : "Object " + obj.Id, m_Root.Transform);
            if (!obj.Visible || !layer.EffectivelyVisible) go.SetActive(false);
            var rect = Place(go, obj, layer.Offset, where);

            bool isPoint = obj.Shape == TiledObjectShape.Point;
            bool isArea = obj.Shape is TiledObjectShape.Rectangle or TiledObjectShape.Tile or TiledObjectShape.Ellipse;
            void NeedArea()
            {
                if (!isArea || rect.Size.X <= 0 || rect.Size.Y <= 0) throw Error(where, $"a {cls} must be a rectangle with a size");
            }

            switch (cls)
            {
                case "LevelBounds":
                    NeedArea();
                    if (m_Bounds is not null) throw Error(where, "the map has more than one LevelBounds");
                    go.Layer = PhysicsLayers.IgnoreRaycast;
                    // The box only marks the area: readers take its size, nothing should collide with it.
                    AddBox(go, rect, trigger: true).Enabled = false;
                    m_Bounds = rect;
                    break;
                case "PlayerSpawnPoint": m_PlayerSpawns.Add(rect.Center); break;
                case "WeaponSpawnPoint": m_WeaponSpawns.Add(rect.Center); break;
                case "PowerUpSpawnPoint": m_PowerUpSpawns.Add(rect.Center); break;
                case "OneWayPlatform":
                    NeedArea();
                    go.Layer = PhysicsLayers.Platforms;
                    var plank = AddBox(go, rect, trigger: false);
                    plank.UsedByEffector = true;
                    go.AddComponent<PlatformEffector2D>();
                    AddView(go, LevelVisualKind.Platform, rect, obj);
                    break;
                case "JumpPad":
                    NeedArea();
                    go.Tag = "JumpPad";
                    AddBox(go, rect, trigger: true);
                    AddView(go, LevelVisualKind.JumpPad, rect, obj);
                    break;
                case "ExplosiveObject":
                    if (isPoint)
                    {
                        // A point marks the barrel's foot: it stands there.
                        var size = new Vector2(obj.Properties.GetFloat("width", 1f), obj.Properties.GetFloat("height", 1.25f));
                        var foot = rect.Center;
                        rect = new Bounds2D(foot - new Vector2(size.X / 2, 0), foot + new Vector2(size.X / 2, size.Y));
                        go.Transform.Position = new Vector3(rect.Center, 0);
                    }
                    else NeedArea();
                    go.Tag = "ExplosiveObject";
                    AddBox(go, rect, trigger: false);
                    AddView(go, LevelVisualKind.Barrel, rect, obj);
                    break;
                case "Wall":
                    if (obj.Shape == TiledObjectShape.Polygon) AddPolygon(go, obj, where);
                    else { NeedArea(); AddBox(go, rect, trigger: false); }
                    go.Layer = PhysicsLayers.Default;
                    AddView(go, LevelVisualKind.Wall, rect, obj);
                    break;
                case "DeadZone":
                    m_DeadZone = obj.Properties.Contains("deadZoneOffset")
                        ? obj.Properties.GetFloat("deadZoneOffset")
                        : rect.Max.Y;
                    if (isArea && rect.Size.X > 0) AddView(go, LevelVisualKind.DeadZone, rect, obj);
                    break;
                case "Background":
                    var bg = go.AddComponent<BackgroundView>();
                    bg.Style = obj.Properties.GetString("style", "sky");
                    bg.Color = obj.Properties.GetColor("color", bg.Color);
                    bg.Image = obj.Properties.GetString("image");
                    bg.ParallaxAmount = obj.Properties.GetFloat("ParallaxAmount", 0.5f);
                    bg.SortingOrder = m_Order - 1000;
                    bg.Area = isArea && rect.Size.X > 0 ? rect : BackdropArea(bg.ParallaxAmount);
                    go.Transform.Position = Vector3.Zero;
                    break;
                case "Slope" or "Ground" or "" when obj.Shape == TiledObjectShape.Polygon:
                    go.Tag = GroundTag;
                    AddPolygon(go, obj, where);
                    m_GroundShapes++;
                    var slope = go.AddComponent<LevelSpriteView>();
                    slope.Visual = LevelVisualKind.Slope;
                    slope.Size = rect.Size;
                    slope.Offset = rect.Center - new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
                    slope.Outline = [.. go.GetComponent<PolygonCollider2D>()!.Points];
                    slope.Style = obj.Properties.GetString("style", m_GroundStyle);
                    slope.SortingOrder = m_Order;
                    break;
                default:
                    AddShapeByGeometry(go, obj, rect, where);
                    break;
            }
            ApplyCommon(go, obj, where);
            if (LevelObjectFactories.Current.TryGet(cls, out var factory)) m_Pending.Add((go, obj, rect, factory));
            else if (cls.Length > 0 && !IsBuiltIn(cls))
                MyDebug.LogWarning($"{m_File}: {where}: no component is registered for class '{cls}'; the object has only its shape");
        }

        void RunFactory(string cls, GameObject go, TiledObject obj, Bounds2D rect)
        {
            if (LevelObjectFactories.Current.TryGet(cls, out var factory)) m_Pending.Add((go, obj, rect, factory));
        }

        static bool IsBuiltIn(string cls) => cls is "LevelBounds" or "PlayerSpawnPoint" or "WeaponSpawnPoint" or "PowerUpSpawnPoint"
            or "OneWayPlatform" or "JumpPad" or "ExplosiveObject" or "Wall" or "DeadZone" or "Background" or "Slope" or "Ground";

        /// <summary>Places the object at its centre (areas) or its anchor (points, outlines) and returns its world rectangle.</summary>
        Bounds2D Place(GameObject go, TiledObject obj, Vector2 layerOffset, string where)
        {
            float rad = obj.Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(rad);
            Vector2 Rotated(float dx, float dy) => new(dx * cos - dy * sin, dx * sin + dy * cos);
            Vector2 centre;
            Vector2 size = new(obj.Width / m_Ppu, obj.Height / m_Ppu);
            switch (obj.Shape)
            {
                case TiledObjectShape.Rectangle or TiledObjectShape.Ellipse:
                    var c = Rotated(obj.Width / 2, obj.Height / 2);
                    centre = ToWorld(obj.X + c.X, obj.Y + c.Y, layerOffset);
                    break;
                case TiledObjectShape.Tile:
                    // A tile object hangs from its bottom-left corner.
                    var t = Rotated(obj.Width / 2, -obj.Height / 2);
                    centre = ToWorld(obj.X + t.X, obj.Y + t.Y, layerOffset);
                    break;
                default:
                    centre = ToWorld(obj.X, obj.Y, layerOffset);
                    size = Vector2.Zero;
                    break;
            }
            if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) throw Error(where, "the position is not a finite number");
            go.Transform.Position = new Vector3(centre, 0);
            go.Transform.Rotation = -obj.Rotation;
            if (obj.Shape is TiledObjectShape.Polygon or TiledObjectShape.Polyline && obj.Points.Count > 0)
            {
                var pts = obj.Points.Select(p => ToWorld(obj.X + Rotated(p.X, p.Y).X, obj.Y + Rotated(p.X, p.Y).Y, layerOffset)).ToList();
                var min = new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y));
                var max = new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y));
                return new Bounds2D(min, max);
            }
            return new Bounds2D(centre - size / 2, centre + size / 2);
        }

        BoxCollider2D AddBox(GameObject go, Bounds2D rect, bool trigger)
        {
            var box = go.AddComponent<BoxCollider2D>();
            box.IsTrigger = trigger;
            // The object already sits at the rectangle's centre, turned with it.
            box.Size = new Vector2(Math.Max(rect.Size.X, 0.01f), Math.Max(rect.Size.Y, 0.01f));
            return box;
        }

        void AddPolygon(GameObject go, TiledObject obj, string where)
        {
            if (obj.Shape != TiledObjectShape.Polygon) throw Error(where, "expected a polygon");
            var local = obj.Points.Select(p => new Vector2(p.X / m_Ppu, -p.Y / m_Ppu)).ToList();
            try
            {
                var collider = go.AddComponent<PolygonCollider2D>();
                collider.SetPoints(local);
                // The physics shapes are made when the level wakes; an outline they cannot be made from is
                // found here, where the map object can still be named.
                if (CrossesItself(collider.Points)) throw new ArgumentException("the polygon outline crosses itself");
                Polygons.ConvexPieces([.. collider.Points]);
            }
            catch (ArgumentException e)
            {
                throw Error(where, $"the polygon cannot be used: {e.Message}");
            }
        }

        /// <summary>Whether two edges of the closed outline that do not share a corner touch or cross.</summary>
        static bool CrossesItself(IReadOnlyList<Vector2> p)
        {
            int n = p.Count;
            for (int i = 0; i < n; i++)
            {
                var (a, b) = (p[i], p[(i + 1) % n]);
                for (int j = i + 2; j < n; j++)
                {
                    if (i == 0 && j == n - 1) continue; // the closing edge shares the first corner
                    if (SegmentsTouch(a, b, p[j], p[(j + 1) % n])) return true;
                }
            }
            return false;
        }

        static bool SegmentsTouch(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
            static bool Within(Vector2 o, Vector2 u, Vector2 q) =>
                Math.Min(o.X, u.X) <= q.X && q.X <= Math.Max(o.X, u.X) && Math.Min(o.Y, u.Y) <= q.Y && q.Y <= Math.Max(o.Y, u.Y);
            float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
            if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
            return (d1 == 0 && Within(c, d, a)) || (d2 == 0 && Within(c, d, b)) || (d3 == 0 && Within(a, b, c)) || (d4 == 0 && Within(a, b, d));
        }

        void AddShapeByGeometry(GameObject go, TiledObject obj, Bounds2D rect, string where)
        {
            switch (obj.Shape)
            {
                case TiledObjectShape.Rectangle or TiledObjectShape.Tile when rect.Size.X > 0 && rect.Size.Y > 0:
                    AddBox(go, rect, obj.Properties.GetBool("trigger"));
                    break;
                case TiledObjectShape.Ellipse when rect.Size.X > 0 && rect.Size.Y > 0:
                    var circle = go.AddComponent<CircleCollider2D>();
                    circle.Radius = Math.Min(rect.Size.X, rect.Size.Y) / 2;
                    circle.IsTrigger = obj.Properties.GetBool("trigger");
                    break;
                case TiledObjectShape.Polygon:
                    AddPolygon(go, obj, where);
                    go.GetComponent<PolygonCollider2D>()!.IsTrigger = obj.Properties.GetBool("trigger");
                    break;
                case TiledObjectShape.Polyline:
                    go.AddComponent<EdgeCollider2D>().SetPoints([.. obj.Points.Select(p => new Vector2(p.X / m_Ppu, -p.Y / m_Ppu))]);
                    break;
            }
        }

        void AddView(GameObject go, LevelVisualKind kind, Bounds2D rect, TiledObject obj)
        {
            var view = go.AddComponent<LevelSpriteView>();
            view.Visual = kind;
            view.Size = rect.Size;
            view.Style = obj.Properties.GetString("style");
            view.SortingOrder = m_Order;
        }

        void ApplyCommon(GameObject go, TiledObject obj, string where)
        {
            var props = obj.Properties;
            if (props.Contains("tag")) go.Tag = props.GetString("tag");
            if (props.Contains("layer"))
            {
                var name = props.GetString("layer");
                var layer = Physics2D.Layers.NameToLayer(name);
                if (layer < 0) throw Error(where, $"unknown physics layer '{name}'");
                go.Layer = layer;
            }
        }
    }
}
