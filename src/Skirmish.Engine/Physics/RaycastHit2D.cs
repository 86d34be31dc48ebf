using System.Numerics;

namespace Skirmish.Engine.Physics;

/// <summary>What a ray or shape cast met. An empty hit (no collider) means nothing was met.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D? Collider { get; }
    /// <summary>Where the ray (or the cast shape's surface) met the collider, in world space.</summary>
    public Vector2 Point { get; }
    /// <summary>The surface normal at <see cref="Point"/>.</summary>
    public Vector2 Normal { get; }
    /// <summary>Distance travelled along the cast before the hit.</summary>
    public float Distance { get; }
    /// <summary><see cref="Distance"/> as a share of the cast's length.</summary>
    public float Fraction { get; }

    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
    public bool HasHit => Collider is not null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
