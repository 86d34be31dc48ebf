using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Pickups;

/// <summary>
/// What the two kinds of pickup share: the item and spawn point read from the instantiation data, the
/// contact rule (<see cref="allowPickup"/>), the look shown exactly while the pickup can be taken, and the
/// way back for a pickup this client hid on a contact that the master client never saw.
/// </summary>
public sealed class PickupCore
{
    /// <summary>
    /// A client other than the master hides a pickup the moment it sees a character touch it; when
    /// "Picked" has not come this long after, the master did not see that contact, the pickup is still
    /// there to be taken, and it shows again.
    /// </summary>
    public const float ShowAgainAfter = 1.5f;

    /// <summary>The item's id (weapon id, or power-up index), or -1 when the data was unusable.</summary>
    public int item = -1;
    /// <summary>The spawn point the pickup stands at (data[1]).</summary>
    public int point = -1;
    /// <summary>The spawn point whose timer "Picked" restarts (data[2]).</summary>
    public int timerPoint = -1;
    /// <summary>Cleared by the first contact with a character; the pickup is seen exactly while it is set.</summary>
    public bool allowPickup = true;
    /// <summary>"Picked" has arrived here.</summary>
    public bool picked;

    private double m_HiddenAt;
    private bool m_Shown = true;

    /// <summary>Back to a new pickup's state, before its data is read: the pickup is being reused.</summary>
    public void Reset()
    {
        (item, point, timerPoint) = (-1, -1, -1);
        allowPickup = true;
        picked = false;
        m_HiddenAt = 0;
        m_Shown = true;
    }

    /// <summary>
    /// Out of play, waiting for reuse: unseen, no contact, and its point free (the object is kept, so its
    /// OnDestroy does not run now). What it was stays readable until it is reused.
    /// </summary>
    public void Park(GameObject? look, Collider2D? area, PickupGlow? glow, Action vacate)
    {
        ArgumentNullException.ThrowIfNull(vacate);
        if (HasData) vacate();
        allowPickup = false;
        look?.SetActive(false);
        if (area is not null) area.Enabled = false;
        if (glow is not null) glow.Enabled = false;
    }

    /// <summary>Taken back into play as a new pickup: the look, the trigger and the glow as the template made them.</summary>
    public void Unpark(GameObject? look, Collider2D? area, PickupGlow? glow)
    {
        Reset();
        look?.SetActive(true);
        if (area is not null) area.Enabled = true;
        if (glow is not null)
        {
            glow.Enabled = true;
            glow.phase = 0;
        }
    }

    /// <summary>The instantiation data was [item id, spawn point, spawn point].</summary>
    public bool HasData => item >= 0;

    /// <summary>Reads [item id, spawn point index, spawn point index]; anything else leaves the pickup without an item.</summary>
    public bool Read(object?[] data)
    {
        if (data is [int id, int at, int again, ..] && id >= 0 && at >= 0 && again >= 0)
        {
            (item, point, timerPoint) = (id, at, again);
            return true;
        }
        MyDebug.LogWarning($"A pickup came with unusable data ({data.Length} values); it cannot be taken.");
        return false;
    }

    /// <summary>
    /// The living character whose shape <paramref name="other"/> is: tagged "Player", with a controller. One
    /// with no health left is dying (its death is noticed in its next frame) and takes nothing.
    /// </summary>
    public static PlayerController? Toucher(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.CompareTag(Projectile.PlayerTag)) return null;
        var pc = other.GameObject.GetComponentInParent<PlayerController>();
        return pc is { IsGone: false, isDead: false, health: >= 1 } ? pc : null;
    }

    /// <summary>
    /// The contact rule on this client: the first character to touch a pickup that can be taken clears
    /// <see cref="allowPickup"/>. True when it did (the caller shows the effect and, on the master, awards it).
    /// </summary>
    public bool TryTake(Collider2D other, out PlayerController taker)
    {
        taker = null!;
        if (!allowPickup || !HasData || Toucher(other) is not { } pc) return false;
        allowPickup = false;
        m_HiddenAt = Time.Elapsed;
        taker = pc;
        return true;
    }

    /// <summary>The master's side of a contact: the award to everyone in the same order, "Picked", and the pickup's removal.</summary>
    public static void Award(RemoteCall award, PlayerController taker, NetView pickup, int item, int point)
    {
        award.Send(taker.NetView, item, point);
        Rpcs.Picked.Send(pickup);
        RoomClient.Current.Destroy(pickup);
    }

    /// <summary>Each frame: the look follows <see cref="allowPickup"/>, and a pickup hidden too long without "Picked" comes back.</summary>
    public void Tick(GameObject? look, Collider2D? area)
    {
        if (!allowPickup && !picked && Time.Elapsed - m_HiddenAt >= ShowAgainAfter) allowPickup = true;
        if (m_Shown == allowPickup) return;
        m_Shown = allowPickup;
        look?.SetActive(allowPickup);
        // A hidden pickup is no ground to stand on and no contact to report.
        if (area is not null) area.Enabled = allowPickup;
    }

    /// <summary>The scene's pooler, where the pick-up effects come from.</summary>
    public static ObjectPooler? Pooler(GameManager? gm) => gm?.pooler as ObjectPooler;
}
