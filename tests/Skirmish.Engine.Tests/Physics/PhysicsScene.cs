/*
 * Builds one-object physics fixtures in the current world and records the contact callbacks they
 * receive. The builders place objects in the z = 0 plane and return the component a test goes on
 * to use, while a log component added to the same object turns callbacks into short strings in
 * arrival order. Tests compare those strings exactly, so the prefixes and object names are part of
 * the contract.
 */
using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

/// <summary>Small builders for physics fixtures.</summary>
internal static class PhysicsScene
{
    public static BoxCollider2D Box(string name, Vector2 centre, Vector2 size, bool trigger = false, int layer = 0, string tag = "Untagged")
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        go.Transform.Position = new Vector3(centre, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static Rigidbody2D Body(string name, Vector2 position, Vector2 size, float gravityScale = 1)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(position, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        // Rotation is locked so the box stays upright and a test can reason about its position
        // alone.
        rb.FreezeRotation = true;
        rb.GravityScale = gravityScale;
        go.AddComponent<BoxCollider2D>().Size = size;
        return rb;
    }

    public static Vector2 Pos(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);
}

/// <summary>Writes down every contact callback it gets.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Nothing here empties the list, so a test wanting the events of a single step must clear it
    /// after reading.
    /// </summary>
    public readonly List<string> Events = [];
    public readonly List<Collider2D> Others = [];
    public readonly List<Collision2D> Collisions = [];

    protected override void OnTriggerEnter2D(Collider2D other) { Events.Add("enter:" + other.Name); Others.Add(other); }
    protected override void OnTriggerStay2D(Collider2D other) => Events.Add("stay:" + other.Name);
    protected override void OnTriggerExit2D(Collider2D other) => Events.Add("exit:" + other.Name);
    /// <summary>
    /// The collision itself is kept too, since the string holds only the other collider's name.
    /// </summary>
    protected override void OnCollisionEnter2D(Collision2D collision) { Events.Add("hit:" + collision.OtherCollider.Name); Collisions.Add(collision); }
    protected override void OnCollisionExit2D(Collision2D collision) => Events.Add("unhit:" + collision.OtherCollider.Name);

    public int Count(string e) => Events.Count(x => x == e);
}
