using System.Numerics;

namespace Skirmish.Engine.Physics;

/// <summary>
/// A collision as seen from one side: the other shape and body, where they touched and how fast they met.
/// A value, so that the contacts of a busy step cost nothing to hand out.
/// </summary>
public readonly struct Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This side's shape.</summary>
    public Collider2D Collider { get; }
    /// <summary>The shape that was hit.</summary>
    public Collider2D OtherCollider { get; }
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The body of the shape that was hit (none for plain static shapes).</summary>
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    public GameObject GameObject => OtherCollider.GameObject;
    public Transform Transform => OtherCollider.Transform;
    /// <summary>A world point of the contact.</summary>
    public Vector2 Point { get; }
    /// <summary>Unit normal pointing from the other shape toward this one.</summary>
    public Vector2 Normal { get; }
    /// <summary>This body's velocity minus the other's at the moment of contact.</summary>
    public Vector2 RelativeVelocity { get; }
}
