using System.Numerics;

namespace Skirmish.Game.Character;

/// <summary>
/// How a character owned by another client moves on this one: from where it stood when a state arrived to
/// the position in that state, over the time between the last two states, and then it stays there.
/// </summary>
public sealed class NetworkInterpolation
{
    /// <summary>The last position received (state stream or a "Shoot" call); zero before any.</summary>
    public Vector2 MoveTo { get; private set; }
    /// <summary>Where the copy stood when the last state arrived.</summary>
    public Vector3 PositionAtLastPacket { get; private set; }
    /// <summary>Time since the last state arrived.</summary>
    public double CurTime { get; private set; }
    /// <summary>Network times of the last and the previous state.</summary>
    public double CurPosTime { get; private set; }
    public double LastPosTime { get; private set; }
    public double TimeToReachPos { get; private set; }

    /// <summary>A state written at network time <paramref name="sentTime"/>: the copy heads for it from <paramref name="current"/>.</summary>
    public void Receive(Vector2 bodyPosition, Vector3 current, double sentTime)
    {
        MoveTo = bodyPosition;
        CurTime = 0;
        PositionAtLastPacket = current;
        LastPosTime = CurPosTime;
        CurPosTime = sentTime;
    }

    /// <summary>The position the copy has after <paramref name="dt"/> more seconds; false before any position arrived.</summary>
    public bool Step(float dt, out Vector3 position)
    {
        if (MoveTo == Vector2.Zero)
        {
            position = default;
            return false;
        }
        TimeToReachPos = CurPosTime - LastPosTime;
        CurTime += dt;
        float t = TimeToReachPos > 0 ? (float)Math.Clamp(CurTime / TimeToReachPos, 0, 1) : 1;
        position = Vector3.Lerp(PositionAtLastPacket, new Vector3(MoveTo, 0), t);
        return true;
    }
}
