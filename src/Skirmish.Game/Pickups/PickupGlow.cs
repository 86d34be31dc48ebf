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
    /// <summary>A ring that swells out of the item and fades, once a bob.</summary>
    public SpriteRenderer? ring;
    public Color haloColor = Color.White;
    /// <summary>Height of the bob above and below the rest position, in world units.</summary>
    public float bobHeight = 0.12f;
    /// <summary>Seconds for one bob up and down.</summary>
    public float bobPeriod = 1.6f;
    public float haloScale = 1.8f;
    public float ringScale = 1.7f;
    /// <summary>A shift into the cycle, so pickups side by side do not move as one.</summary>
    public float phase;

    /// <summary>The bob's offset at time <paramref name="t"/>: a sine of <see cref="bobHeight"/>.</summary>
    public float BobAt(double t) => bobHeight * MathF.Sin((float)(2 * Math.PI * (t / bobPeriod)) + phase);

    protected override void Update()
    {
        double t = Time.Elapsed;
        if (bobbing is not null) bobbing.LocalPosition = new Vector3(0, BobAt(t), 0);
        if (halo is not null)
        {
            // The halo breathes at half the bob's pace, brightest and widest as the item rises.
            float pulse = 0.5f + 0.5f * MathF.Sin((float)(Math.PI * (t / bobPeriod)) + phase);
            halo.Color = haloColor.WithAlpha(haloColor.A * (0.6f + 0.4f * pulse));
            float s = haloScale * (0.9f + 0.2f * pulse);
            halo.Transform.LocalScale = new Vector3(s, s, 1);
        }
        if (ring is not null)
        {
            float f = (float)((t / bobPeriod + phase / (2 * Math.PI)) % 1.0);
            if (f < 0) f += 1;
            float r = ringScale * (0.45f + 0.55f * f);
            ring.Transform.LocalScale = new Vector3(r, r, 1);
            ring.Color = haloColor.WithAlpha(haloColor.A * 0.8f * (1 - f) * (1 - f));
        }
    }
}
