using System.Numerics;

namespace Skirmish.Game.Character;

/// <summary>
/// Where a character aims and which way it faces. The owner sets the aim point from the mouse, the stick
/// or the bot brain; other clients glide it toward the point the state stream sent.
/// </summary>
public sealed class CharacterAim
{
    /// <summary>How fast a remote copy's aim closes the gap to the received point, per second and unit of gap.</summary>
    public const float FollowRate = 15;

    /// <summary>The stick aims this far from the character, from its chest.</summary>
    public const float StickReach = 5;

    public static readonly Vector3 StickOrigin = new(0, 1.1f, 0);

    private const float RadiansToDegrees = 57.29578f;

    /// <summary>The current aim point in the world.</summary>
    public Vector3 Point { get; set; }

    /// <summary>The aim point to move toward: received in the state stream, or steered by the bot brain.</summary>
    public Vector3 Target { get; set; }

    /// <summary>The last direction of the aim stick; a released stick keeps pointing there.</summary>
    public Vector3 LastStickDirection { get; private set; }

    /// <summary>A character starts aiming a little ahead of itself, to the right.</summary>
    public void Reset(Vector3 at) => Point = Target = at;

    /// <summary>As a new character has it: aiming at the origin, no stick direction.</summary>
    public void StartOver()
    {
        Reset(Vector3.Zero);
        LastStickDirection = Vector3.Zero;
    }

    /// <summary>A remote copy: the aim moves toward the target, faster the further it is.</summary>
    public void FollowTarget(float dt)
    {
        var d = Target - Point;
        float len = d.Length();
        float maxStep = dt * len * FollowRate;
        Point = len <= maxStep || len < 1e-6f ? Target : Point + d / len * maxStep;
    }

    /// <summary>Aim with a stick: a point ahead of the chest in the stick's direction.</summary>
    public void FromStick(float x, float y, Vector3 bodyPosition)
    {
        var aim = new Vector3(x, y, 0);
        if (aim.LengthSquared() > 0) LastStickDirection = Vector3.Normalize(aim);
        Point = bodyPosition + StickReach * LastStickDirection + StickOrigin;
    }

    /// <summary>Facing (1 right, −1 left) toward the aim point; straight above or below keeps <paramref name="current"/>.</summary>
    public float Facing(float current, float bodyX)
    {
        if (Point.X > bodyX) return 1;
        if (Point.X < bodyX) return -1;
        return current;
    }

    /// <summary>The world angle in degrees (0 right, 90 up) from <paramref name="from"/> to the aim point; false when they coincide.</summary>
    public bool TryAngleFrom(Vector3 from, out float degrees)
    {
        var d = new Vector2(Point.X - from.X, Point.Y - from.Y);
        if (d.LengthSquared() < 1e-12f)
        {
            degrees = 0;
            return false;
        }
        d = Vector2.Normalize(d);
        degrees = MathF.Atan2(d.Y, d.X) * RadiansToDegrees;
        return true;
    }

    /// <summary>The weapon holder's rotation: the world angle, turned half round when the character faces left (its scale mirrors it).</summary>
    public bool TryWeaponAngle(Vector3 holder, float facing, out float degrees)
    {
        if (!TryAngleFrom(holder, out degrees)) return false;
        if (facing == -1) degrees += 180;
        return true;
    }
}
