using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Levels;

/// <summary>
/// Turns a Tiled map into scene objects: the solid ground (tiles merged into few boxes, plus ground
/// polygons), background layers and tile drawing data, and one object per map object, placed, with its
/// tag and layer. What a map class means is the game's: its <see cref="LevelObjectFactories"/> code
/// gives the object its shapes and components; an object of a class with no code keeps its shape.
/// Map y runs down in pixels; the world's runs up in units, with the map's bottom-left corner at the origin.
/// </summary>
public static class LevelBuilder
{
    public const string GroundTag = "Ground";
    /// <summary>A polygon of this class (or of none) is solid ground, like a solid tile layer.</summary>
    public const string GroundClass = "Ground";
    /// <summary>The factory class an image layer without a class of its own is set up with.</summary>
    public const string ImageLayerClass = "ImageLayer";

    /// <summary>
    /// Where a backdrop's picture goes on a map of <paramref name="mapSize"/> units. Its object stays at the
    /// origin so that a parallax component can move it by camera × amount; the picture is placed so that it
    /// is centred on the level when the camera is, and is large enough for the camera to roam the level.
    /// </summary>
    public static Bounds2D BackdropArea(Vector2 mapSize, float parallax)
    {
        var centre = mapSize / 2 * (1 - parallax);
        return new Bounds2D(centre - mapSize, centre + mapSize);
    }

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
        // A world without the game's map classes (engine tests, tools) builds every object with just its shape.
        readonly LevelObjectFactories m_Factories = World.Current.Services.TryGet<LevelObjectFactories>(out var f) ? f : new LevelObjectFactories();
        readonly List<(LevelObject Object, Action<LevelObject> Factory)> m_Pending = [];
        GameObject m_Root = null!;
        GameObject? m_Ground;
        int m_GroundShapes;
        int m_SolidTiles;
        int m_Order;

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
            info.MapBounds = mapRect;
            info.Bounds = mapRect;
            info.GroundShapeCount = m_GroundShapes;
            info.SolidTileCount = m_SolidTiles;
            info.BackgroundColor = map.BackgroundColor;
            // Behaviour goes on last, once every object of the level exists.
            foreach (var (o, factory) in m_Pending)
            {
                try
                {
                    o.Level = info;
                    factory(o);
                    // The map's own tag and layer win over what the class's code chose.
                    ApplyCommon(o.GameObject, o.Source, o.Where);
                }
                catch (Exception e) when (e is not LevelFormatException)
                {
                    throw new LevelFormatException(m_File, o.Source.Describe(), $"setting up a {o.Class} failed: {e.Message}", e);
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
                view.Style = layer.Properties.GetString("style");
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
            view.Style = layer.Properties.GetString("style");
            view.Color = layer.Properties.GetColor("color", layer.TintColor ?? view.Color);
            // Tiled's own parallax factor is how much the layer follows the camera; ours is how much it lags.
            view.ParallaxAmount = layer.Properties.Contains("ParallaxAmount")
                ? layer.Properties.GetFloat("ParallaxAmount")
                : 1 - layer.Parallax.X;
            view.SortingOrder = m_Order - 1000;
            view.Opacity = layer.Opacity;
            view.Area = BackdropArea(view.ParallaxAmount);
            var cls = layer.Class.Length > 0 ? layer.Class : ImageLayerClass;
            if (m_Factories.TryGet(cls, out var factory))
            {
                var source = new TiledObject { Id = 0, Name = layer.Name, Class = cls, Properties = WithParallax(layer.Properties, view.ParallaxAmount) };
                m_Pending.Add((new LevelObject(go, source, m_File, $"layer '{layer.Name}'", view.Area, m_Ppu, m_Order), factory));
            }
        }

        static TiledProperties WithParallax(TiledProperties props, float amount) =>
            props.Contains("ParallaxAmount") ? props : new TiledProperties(props.Items.Append(new TiledProperty("ParallaxAmount", "float", (double)amount)));

        Bounds2D BackdropArea(float parallax) => LevelBuilder.BackdropArea(new Vector2(map.PixelWidth / m_Ppu, map.PixelHeight / m_Ppu), parallax);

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
            var o = new LevelObject(go, obj, m_File, where, rect, m_Ppu, m_Order);
            if (m_Factories.TryGet(cls, out var factory))
            {
                // The game's code for the class makes its shapes and behaviour once the whole level exists.
                m_Pending.Add((o, factory));
                return;
            }
            if (obj.Shape == TiledObjectShape.Polygon && cls is "" or GroundClass)
            {
                go.Tag = GroundTag;
                o.AddPolygon();
                m_GroundShapes++;
            }
            else
            {
                o.AddShape();
                if (cls.Length > 0)
                    MyDebug.LogWarning($"{m_File}: {where}: no component is registered for class '{cls}'; the object has only its shape");
            }
            ApplyCommon(go, obj, where);
        }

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
