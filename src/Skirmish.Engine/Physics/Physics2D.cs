using System.Numerics;

namespace Skirmish.Engine.Physics;

/// <summary>The current world's 2D physics: settings and queries. Queries hit trigger shapes unless told otherwise.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << PhysicsLayers.IgnoreRaycast);

    static PhysicsWorld2D P => PhysicsWorld2D.Current;

    public static Vector2 Gravity { get => P.Gravity; set => P.Gravity = value; }
    public static bool QueriesHitTriggers { get => P.QueriesHitTriggers; set => P.QueriesHitTriggers = value; }
    public static bool QueriesStartInColliders { get => P.QueriesStartInColliders; set => P.QueriesStartInColliders = value; }
    public static PhysicsLayers Layers => P.Layers;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => P.Layers.IgnoreCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => P.Layers.GetIgnoreCollision(layer1, layer2);
    public static void IgnoreCollision(Collider2D collider1, Collider2D collider2, bool ignore = true) => P.IgnoreCollision(collider1, collider2, ignore);
    public static bool GetIgnoreCollision(Collider2D collider1, Collider2D collider2) => P.GetIgnoreCollision(collider1, collider2);

    /// <summary>Applies transforms moved since the last step to the simulation now, for queries that must see them.</summary>
    public static void SyncTransforms() => P.SyncTransforms();

    /// <summary>
    /// Builds the bodies, and the shapes on each body's own object, of an object that is switched off and
    /// has never been switched on, out of the simulation, so switching it on later (<see cref="GameObject.StartAgain"/>)
    /// builds them nothing; it then meets the world as a new object would, to the bit. Shapes on children
    /// are built when it is switched on. Does nothing to an object that is on.
    /// </summary>
    public static void BuildAhead(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        P.BuildAhead(go);
    }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        P.Raycast(origin, direction, distance, layerMask);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit2D>();
        P.RaycastAll(origin, direction, distance, layerMask, list);
        return [.. list];
    }

    /// <summary>Nearest hits first into a caller's buffer; a full buffer keeps the nearest ones.</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return P.RaycastNonAlloc(origin, direction, results, distance, layerMask);
    }

    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        P.CircleCast(origin, radius, direction, distance, layerMask);

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        var one = new Collider2D[1];
        return P.OverlapCircleNonAlloc(point, radius, one, layerMask) > 0 ? one[0] : null;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        P.OverlapCircle(point, radius, layerMask, list);
        return [.. list];
    }

    /// <summary>Overlapping shapes into a caller's buffer, in the order found; returns how many were written.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return P.OverlapCircleNonAlloc(point, radius, results, layerMask);
    }

    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
    {
        var one = new Collider2D[1];
        return P.OverlapBoxNonAlloc(point, size, angle, one, layerMask) > 0 ? one[0] : null;
    }

    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        P.OverlapBox(point, size, angle, layerMask, list);
        return [.. list];
    }

    public static int OverlapBoxNonAlloc(Vector2 point, Vector2 size, float angle, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return P.OverlapBoxNonAlloc(point, size, angle, results, layerMask);
    }
}

/// <summary>Layer names and masks of the current world.</summary>
public static class LayerMask
{
    public static int NameToLayer(string name) => PhysicsWorld2D.Current.Layers.NameToLayer(name);
    public static string LayerToName(int layer) => PhysicsWorld2D.Current.Layers.LayerToName(layer);
    // A span of names: a call with names written out allocates nothing.
    public static int GetMask(params ReadOnlySpan<string> names) => PhysicsWorld2D.Current.Layers.GetMask(names);
}
