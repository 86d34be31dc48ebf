using Skirmish.Engine.Physics;

namespace Skirmish.Engine;

// Contact callbacks live beside the physics module that raises them; every component may override them.
public abstract partial class Component
{
    /// <summary>A shape of this object (or of a body on it) started overlapping the trigger <paramref name="other"/>, or this trigger was entered by it.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>Each physics step while the overlap lasts, from the step after it began.</summary>
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>A solid shape of this object (or of a body on it) touched another solid shape.</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }

    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
}
