using System.Numerics;
using Skirmish.Game.Match;

namespace Skirmish.Game.Character;

/// <summary>
/// How a character owned by another client moves on this one. States arrive 24 times a second, a little
/// unevenly and now and then not at all; drawn as they come, the copy would jump in steps. So the copy is
/// drawn from a short buffer of the states, stamped with the sender's network time, a little in the past
/// (<see cref="Delay"/> behind the newest state expected): there are nearly always two states around the
/// moment drawn and the copy moves between them every frame. When the buffer runs dry the copy carries on
/// at its last speed for at most <see cref="MaxExtrapolation"/>, then waits. A state far from the one
/// before (a teleport) is taken at once.
/// </summary>
public sealed class NetworkInterpolation
{
    /// <summary>Time between two states of the stream.</summary>
    public const double SendInterval = 1.0 / CharacterState.SendRate;

    /// <summary>How far behind the newest state the copy is drawn: two send intervals ride out one lost state.</summary>
    public const double Delay = 2 * SendInterval;

    /// <summary>A late stream carries the copy on at its last speed for at most this long.</summary>
    public const double MaxExtrapolation = 0.1;

    /// <summary>A state this far (units) from the previous one is a teleport: the copy goes there at once.</summary>
    public const float SnapDistance = 3f;

    /// <summary>States kept: about two thirds of a second, far more than the drawing needs.</summary>
    public const int Capacity = 16;

    /// <summary>
    /// The drawn moment follows its target (network time less the lag and the delay) by this share of the
    /// difference per second, so a clock correction speeds the copy up or slows it down a little instead of
    /// making it jump; a difference above <see cref="ResyncAfter"/> is taken at once.
    /// </summary>
    public const double ClockFollowRate = 2;
    public const double ResyncAfter = 0.25;

    /// <summary>How quickly the measured lag (network time on arrival less the sender's time) follows new states.</summary>
    public const double LagFollowShare = 0.1;

    /// <summary>One received state.</summary>
    public readonly record struct Sample(double Time, Vector2 Position, Vector3 Aim, bool Moving, bool Falling, float XInput);

    private readonly Sample[] m_Samples = new Sample[Capacity];
    private int m_First;
    private int m_Count;
    private double m_Lag;
    private bool m_HasLag;
    private double m_RenderTime;
    private bool m_Rendering;

    /// <summary>The last position received; zero before any.</summary>
    public Vector2 MoveTo { get; private set; }
    /// <summary>Where the copy was drawn when the last state arrived.</summary>
    public Vector3 PositionAtLastPacket { get; private set; }
    /// <summary>Time since the last state arrived (frames drawn since, added up).</summary>
    public double CurTime { get; private set; }
    /// <summary>Sender's network times of the last and the previous state.</summary>
    public double CurPosTime { get; private set; }
    public double LastPosTime { get; private set; }
    public double TimeToReachPos => CurPosTime - LastPosTime;

    /// <summary>The moment (sender's network time) the copy was last drawn at.</summary>
    public double RenderTime => m_RenderTime;

    /// <summary>States in the buffer.</summary>
    public int Count => m_Count;

    /// <summary>The measured lag of the states, in seconds of network time.</summary>
    public double Lag => m_Lag;

    /// <summary>
    /// A state written at network time <paramref name="sentTime"/>, arriving when this client's network time
    /// is <paramref name="now"/>; <paramref name="current"/> is where the copy is drawn now. A state older
    /// than the newest one held is dropped.
    /// </summary>
    public void Receive(in Sample state, Vector3 current, double now)
    {
        if (m_Count > 0)
        {
            var newest = Newest;
            if (state.Time <= newest.Time) return;
            if (Vector2.Distance(newest.Position, state.Position) > SnapDistance) Clear();
        }
        if (m_Count == Capacity)
        {
            m_First = (m_First + 1) % Capacity;
            m_Count--;
        }
        m_Samples[(m_First + m_Count) % Capacity] = state;
        m_Count++;

        double lag = Math.Clamp(now - state.Time, 0, 1);
        m_Lag = m_HasLag ? m_Lag + (lag - m_Lag) * LagFollowShare : lag;
        m_HasLag = true;

        MoveTo = state.Position;
        PositionAtLastPacket = current;
        CurTime = 0;
        LastPosTime = CurPosTime;
        CurPosTime = state.Time;
    }

    /// <summary>The copy was put somewhere by other means (a shot sent from there): it is drawn there until newer states come.</summary>
    public void Snap(Vector2 position, Vector3 aim, double sentTime)
    {
        var keep = m_Count > 0 ? Newest : default;
        Clear();
        m_Samples[m_First] = keep with { Time = Math.Max(sentTime, keep.Time), Position = position, Aim = aim };
        m_Count = 1;
        MoveTo = position;
    }

    /// <summary>
    /// The state to draw this frame, <paramref name="dt"/> after the last one, at this client's network time
    /// <paramref name="now"/>; false before any state arrived (the copy stays where physics put it).
    /// </summary>
    public bool Step(double now, float dt, out Sample drawn)
    {
        CurTime += dt;
        if (m_Count == 0)
        {
            drawn = default;
            return false;
        }
        double target = now - m_Lag - Delay;
        if (!m_Rendering || Math.Abs(m_RenderTime + dt - target) > ResyncAfter)
        {
            m_RenderTime = target;
            m_Rendering = true;
        }
        else
        {
            m_RenderTime += dt;
            m_RenderTime += (target - m_RenderTime) * Math.Min(1, ClockFollowRate * dt);
        }
        drawn = At(m_RenderTime);
        return true;
    }

    /// <summary>The state at sender's time <paramref name="time"/>: between the two held states around it, or carried on past the newest.</summary>
    public Sample At(double time)
    {
        var oldest = m_Samples[m_First];
        if (m_Count == 1 || time <= oldest.Time) return oldest with { Time = time };
        for (int i = 1; i < m_Count; i++)
        {
            var b = m_Samples[(m_First + i) % Capacity];
            if (time > b.Time) continue;
            var a = m_Samples[(m_First + i - 1) % Capacity];
            float t = (float)((time - a.Time) / (b.Time - a.Time));
            return a with
            {
                Time = time,
                Position = Vector2.Lerp(a.Position, b.Position, t),
                Aim = Vector3.Lerp(a.Aim, b.Aim, t),
            };
        }
        var last = Newest;
        var before = m_Samples[(m_First + m_Count - 2) % Capacity];
        float ahead = (float)Math.Min(time - last.Time, MaxExtrapolation);
        float span = (float)(last.Time - before.Time);
        return last with
        {
            Time = time,
            Position = last.Position + (last.Position - before.Position) / span * ahead,
            Aim = last.Aim + (last.Aim - before.Aim) / span * ahead,
        };
    }

    /// <summary>As a new character has it: no state held, no lag measured, nothing drawn yet.</summary>
    public void StartOver()
    {
        Clear();
        Array.Clear(m_Samples);
        m_Lag = 0;
        m_HasLag = false;
        m_RenderTime = 0;
        MoveTo = Vector2.Zero;
        PositionAtLastPacket = Vector3.Zero;
        CurTime = CurPosTime = LastPosTime = 0;
    }

    private Sample Newest => m_Samples[(m_First + m_Count - 1) % Capacity];

    private void Clear()
    {
        m_First = 0;
        m_Count = 0;
        m_Rendering = false;
    }
}
