using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Pickups;

/// <summary>
/// Makes a lying pickup catch the eye: its picture bobs gently up and down and the halo behind it
/// breathes. Only the look moves; the pickup's object and its trigger area stay where they were placed.
/// </summary>
public sealed class PickupGlow : Component
{
    /// <summary>The node that bobs (the item's pictures and its halo).</summary>
    public Transform? bobbing;
    /// <summary>The halo behind the item.</summary>
    public SpriteRenderer? halo;
    public Color haloColor = Color.White;
    /// <summary>Height of the bob above and below the rest position, in world units.</summary>
    public float bobHeight = 0.12f;
    /// <summary>Seconds for one bob up and down.</summary>
    public float bobPeriod = 1.6f;
    public float haloScale = 1.5f;
    /// <summary>A shift into the cycle, so pickups side by side do not move as one.</summary>
    public float phase;

    /// <summary>The bob's offset at time <paramref name="t"/>: a sine of <see cref="bobHeight"/>.</summary>
    public float BobAt(double t) => bobHeight * MathF.Sin((float)(2 * Math.PI * (t / bobPeriod)) + phase);

    protected override void Update()
    {
        double t = Time.Elapsed;
        if (bobbing is not null) bobbing.LocalPosition = new Vector3(0, BobAt(t), 0);
        if (halo is null) return;
        // The halo breathes at half the bob's pace, brightest and widest as the item rises.
        float pulse = 0.5f + 0.5f * MathF.Sin((float)(Math.PI * (t / bobPeriod)) + phase);
        halo.Color = haloColor.WithAlpha(haloColor.A * (0.45f + 0.35f * pulse));
        float s = haloScale * (0.9f + 0.2f * pulse);
        halo.Transform.LocalScale = new Vector3(s, s, 1);
    }
}
