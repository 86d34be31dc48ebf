using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Skirmish.Engine.Physics;

/// <summary>
/// Shape outlines for Aether's distance routine kept in reused buffers: its own proxies copy a shape's
/// corners into a new array every time, and queries and the step use them all the time.
/// </summary>
public sealed partial class PhysicsWorld2D
{
    // A polygon has at most 8 corners; a swept one twice that.
    const int MaxCloud = 2 * 8 + 2;

    // Two sets, one for each side of a distance query: the routine reads a buffer's full length.
    readonly AVector2[][] m_CloudA = NewClouds();
    readonly AVector2[][] m_CloudB = NewClouds();
    readonly AVector2[] m_Corners = new AVector2[8];

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    static extern ref AVector2[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    static extern ref float ProxyRadius(ref DistanceProxy proxy);

    static AVector2[][] NewClouds()
    {
        var clouds = new AVector2[MaxCloud + 1][];
        for (int i = 0; i < clouds.Length; i++) clouds[i] = new AVector2[i];
        return clouds;
    }

    /// <summary>The same outline Aether's own proxy would hold for this child of the shape, or false for a shape it cannot hold.</summary>
    bool TryProxy(Shape shape, int child, AVector2[][] clouds, out DistanceProxy proxy)
    {
        proxy = default;
        int n = Corners(shape, child, m_Corners, out float radius);
        if (n == 0) return false;
        var cloud = clouds[n];
        Array.Copy(m_Corners, cloud, n);
        ProxyVertices(ref proxy) = cloud;
        ProxyRadius(ref proxy) = radius;
        return true;
    }

    /// <summary>Aether's shape overlap test (Collision.TestOverlap) on reused outlines.</summary>
    bool ShapesOverlap(Shape a, int childA, ref AXf xfA, Shape b, int childB, ref AXf xfB)
    {
        if (!TryProxy(a, childA, m_CloudA, out var proxyA) || !TryProxy(b, childB, m_CloudB, out var proxyB))
            return Collision.TestOverlap(a, childA, b, childB, ref xfA, ref xfB);
        var input = new DistanceInput { ProxyA = proxyA, ProxyB = proxyB, TransformA = xfA, TransformB = xfB, UseRadii = true };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < TouchTolerance;
    }

    /// <summary>The corner points of one child of a shape, in its body's frame, and its skin radius.</summary>
    static int Corners(Shape shape, int child, AVector2[] into, out float radius)
    {
        radius = shape.Radius;
        switch (shape)
        {
            case CircleShape circle:
                into[0] = circle.Position;
                return 1;
            case PolygonShape polygon:
                var v = polygon.Vertices;
                if (v.Count > into.Length) return 0;
                for (int i = 0; i < v.Count; i++) into[i] = v[i];
                return v.Count;
            case EdgeShape edge:
                into[0] = edge.Vertex1;
                into[1] = edge.Vertex2;
                return 2;
            case ChainShape chain:
                var cv = chain.Vertices;
                into[0] = cv[child];
                into[1] = child + 1 < cv.Count ? cv[child + 1] : cv[0];
                return 2;
            default:
                return 0;
        }
    }
}
