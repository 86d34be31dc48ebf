using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Levels;

/// <summary>
/// What a class factory gets for one map object: its scene object, placed at the centre of its area (or at
/// its point), its map data, and helpers for the usual shapes. The map's <c>tag</c> and <c>layer</c>
/// properties are applied after the factory, so they win over what it sets.
/// </summary>
public sealed class LevelObject
{
    readonly float m_Ppu;

    internal LevelObject(GameObject gameObject, TiledObject source, string file, string where, Bounds2D rect, float pixelsPerUnit, int sortingOrder)
    {
        GameObject = gameObject;
        Source = source;
        File = file;
        Where = where;
        Rect = rect;
        m_Ppu = pixelsPerUnit;
        SortingOrder = sortingOrder;
    }

    public GameObject GameObject { get; }
    public TiledObject Source { get; }
    public string Class => Source.Class;
    public TiledProperties Properties => Source.Properties;
    /// <summary>The object's area in world units (a point gives an empty rectangle at the point).</summary>
    public Bounds2D Rect { get; private set; }
    /// <summary>The level being built; its summary is filled in before any factory runs.</summary>
    public LevelInfo Level { get; internal set; } = null!;
    /// <summary>Drawing order of the object's map layer, back to front.</summary>
    public int SortingOrder { get; }
    public bool IsPoint => Source.Shape == TiledObjectShape.Point;
    public bool IsArea => Source.Shape is TiledObjectShape.Rectangle or TiledObjectShape.Tile or TiledObjectShape.Ellipse;
    internal string File { get; }
    internal string Where { get; }

    /// <summary>A map error at this object, naming the file, the layer and the object.</summary>
    public LevelFormatException Error(string problem) => new(File, Where, problem);

    /// <summary>The object's rectangle; a map error unless the object is a rectangle (or ellipse) with a size.</summary>
    public Bounds2D RequireArea()
    {
        if (!IsArea || Rect.Size.X <= 0 || Rect.Size.Y <= 0) throw Error($"a {Class} must be a rectangle with a size");
        return Rect;
    }

    /// <summary>Moves the object to the centre of <paramref name="rect"/>, which becomes its area.</summary>
    public void MoveTo(Bounds2D rect)
    {
        Rect = rect;
        GameObject.Transform.Position = new Vector3(rect.Center, 0);
    }

    /// <summary>A box over the object's area (the object already sits at its centre, turned with it).</summary>
    public BoxCollider2D AddBox(bool trigger)
    {
        var box = GameObject.AddComponent<BoxCollider2D>();
        box.IsTrigger = trigger;
        box.Size = new Vector2(Math.Max(Rect.Size.X, 0.01f), Math.Max(Rect.Size.Y, 0.01f));
        return box;
    }

    /// <summary>The object's polygon as a shape; a map error for any other shape or a polygon the physics cannot use.</summary>
    public PolygonCollider2D AddPolygon()
    {
        if (Source.Shape != TiledObjectShape.Polygon) throw Error("expected a polygon");
        var local = Source.Points.Select(p => new Vector2(p.X / m_Ppu, -p.Y / m_Ppu)).ToList();
        var polygon = GameObject.AddComponent<PolygonCollider2D>();
        try
        {
            polygon.SetPoints(local);
            // The physics shapes are made when the level wakes; an outline they cannot be made from is
            // found here, where the map object can still be named.
            if (CrossesItself(polygon.Points)) throw new ArgumentException("the polygon outline crosses itself");
            Polygons.ConvexPieces([.. polygon.Points]);
        }
        catch (ArgumentException e)
        {
            throw Error($"the polygon cannot be used: {e.Message}");
        }
        return polygon;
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

    /// <summary>The shape the object is drawn with in the map (box, circle, polygon or edge), a trigger when its <c>trigger</c> property says so; none for a point.</summary>
    public Collider2D? AddShape()
    {
        bool trigger = Properties.GetBool("trigger");
        switch (Source.Shape)
        {
            case TiledObjectShape.Rectangle or TiledObjectShape.Tile when Rect.Size.X > 0 && Rect.Size.Y > 0:
                return AddBox(trigger);
            case TiledObjectShape.Ellipse when Rect.Size.X > 0 && Rect.Size.Y > 0:
                var circle = GameObject.AddComponent<CircleCollider2D>();
                circle.Radius = Math.Min(Rect.Size.X, Rect.Size.Y) / 2;
                circle.IsTrigger = trigger;
                return circle;
            case TiledObjectShape.Polygon:
                var polygon = AddPolygon();
                polygon.IsTrigger = trigger;
                return polygon;
            case TiledObjectShape.Polyline:
                var edge = GameObject.AddComponent<EdgeCollider2D>();
                edge.SetPoints([.. Source.Points.Select(p => new Vector2(p.X / m_Ppu, -p.Y / m_Ppu))]);
                return edge;
            default:
                return null;
        }
    }

    /// <summary>Copies the map object's custom properties onto the matching fields and properties of <paramref name="component"/>.</summary>
    public T ApplySettings<T>(T component) where T : class
    {
        LevelSettings.Apply(component, Properties, File, $"object {Source.Id}{(Source.Name.Length > 0 ? $" '{Source.Name}'" : "")} ({Class})");
        return component;
    }
}

/// <summary>
/// The game's code for map object classes, a service of the world registered by the game: each class
/// name maps to code that gives the object its shapes and components. The level builder runs it once
/// every object of the level exists.
/// </summary>
public sealed class LevelObjectFactories
{
    readonly Dictionary<string, Action<LevelObject>> m_Factories = new(StringComparer.Ordinal);

    /// <summary>Sets the code for <paramref name="className"/>; it makes the object's shapes itself (<see cref="LevelObject.AddShape"/> for the drawn one).</summary>
    public void Register(string className, Action<LevelObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentNullException.ThrowIfNull(build);
        m_Factories[className] = build;
    }

    /// <summary>Every object of the class keeps its drawn shape and gets a <typeparamref name="T"/> with the object's custom properties.</summary>
    public void Register<T>(string className) where T : Component, new() =>
        Register(className, o =>
        {
            o.AddShape();
            o.ApplySettings(o.GameObject.AddComponent<T>());
        });

    public bool Contains(string className) => m_Factories.ContainsKey(className);

    public IEnumerable<string> ClassNames => m_Factories.Keys;

    internal bool TryGet(string className, out Action<LevelObject> build) => m_Factories.TryGetValue(className, out build!);
}
