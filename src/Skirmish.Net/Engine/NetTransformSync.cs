using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Net;

/// <summary>A physics body the standard synchronisation can read and drive (the engine's 2D body adapts to it).</summary>
public interface INetBody
{
    Vector2 Position { get; set; }
    Vector2 Velocity { get; set; }
}

/// <summary>
/// The service's standard synchronisation of an object's position and velocity: the owner sends both
/// each tick; other clients extrapolate from the sender's tick time and glide there.
/// Uses an <see cref="INetBody"/> on the object when there is one, else the transform.
/// </summary>
public sealed class NetTransformSync : Component, INetObservable, INetReusable
{
    /// <summary>Beyond this distance a remote copy jumps instead of gliding.</summary>
    public float SnapDistance { get; set; } = 3f;

    /// <summary>Fraction of the remaining distance covered per 1/60 s.</summary>
    public float Smoothing { get; set; } = 0.35f;

    private NetView? m_View;
    private INetBody? m_Body;
    private Vector2 m_LastPosition;
    private Vector2 m_MeasuredVelocity;
    private Vector2 m_ReceivedPosition;
    private Vector2 m_ReceivedVelocity;
    private double m_ReceivedTime;
    private bool m_HasState;

    protected override void Awake()
    {
        m_View = GameObject.GetComponent<NetView>();
        m_Body = GameObject.GetComponent<INetBody>();
        m_LastPosition = CurrentPosition;
    }

    // A reused object starts over: it waits for its new owner's first state.
    void INetReusable.OnNetworkRemoved() => m_HasState = false;

    void INetReusable.OnNetworkReused()
    {
        m_HasState = false;
        m_MeasuredVelocity = Vector2.Zero;
        m_LastPosition = CurrentPosition;
    }

    private Vector2 CurrentPosition
    {
        get => m_Body?.Position ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            if (m_Body is not null)
            {
                m_Body.Position = value;
            }
            else
            {
                Transform.Position = new Vector3(value, Transform.Position.Z);
            }
        }
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(CurrentPosition);
            stream.SendNext(m_Body?.Velocity ?? m_MeasuredVelocity);
            return;
        }
        m_ReceivedPosition = stream.ReceiveNext<Vector2>();
        m_ReceivedVelocity = stream.ReceiveNext<Vector2>();
        m_ReceivedTime = info.SentServerTime;
        if (m_Body is not null)
        {
            m_Body.Velocity = m_ReceivedVelocity;
        }
        if (!m_HasState)
        {
            CurrentPosition = m_ReceivedPosition;
            m_HasState = true;
        }
    }

    protected override void Update()
    {
        if (m_View is null || m_View.IsMine)
        {
            var position = CurrentPosition;
            float dt = Skirmish.Engine.Time.DeltaTime;
            if (dt > 0)
            {
                m_MeasuredVelocity = (position - m_LastPosition) / dt;
            }
            m_LastPosition = position;
            return;
        }
        if (!m_HasState)
        {
            return;
        }
        double lag = Math.Clamp((RoomClient.CurrentOrNull?.NetworkTime ?? m_ReceivedTime) - m_ReceivedTime, 0, 0.5);
        var predicted = m_ReceivedPosition + m_ReceivedVelocity * (float)lag;
        var current = CurrentPosition;
        if (Vector2.Distance(current, predicted) > SnapDistance)
        {
            CurrentPosition = predicted;
            return;
        }
        float factor = 1 - MathF.Pow(1 - Math.Clamp(Smoothing, 0.01f, 1f), Skirmish.Engine.Time.DeltaTime * 60f);
        CurrentPosition = Vector2.Lerp(current, predicted, factor);
    }
}
