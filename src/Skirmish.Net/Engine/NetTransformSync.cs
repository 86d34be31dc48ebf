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
public sealed class NetTransformSync : Component, INetObservable
{
    /// <summary>Beyond this distance a remote copy jumps instead of gliding.</summary>
    public float SnapDistance { get; set; } = 3f;

    /// <summary>Fraction of the remaining distance covered per 1/60 s.</summary>
    public float Smoothing { get; set; } = 0.35f;

    private NetView? m_view;
    private INetBody? m_body;
    private Vector2 m_lastPosition;
    private Vector2 m_measuredVelocity;
    private Vector2 m_receivedPosition;
    private Vector2 m_receivedVelocity;
    private double m_receivedTime;
    private bool m_hasState;

    protected override void Awake()
    {
        m_view = GameObject.GetComponent<NetView>();
        m_body = GameObject.GetComponent<INetBody>();
        m_lastPosition = CurrentPosition;
    }

    private Vector2 CurrentPosition
    {
        get => m_body?.Position ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            if (m_body is not null)
            {
                m_body.Position = value;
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
            stream.SendNext(m_body?.Velocity ?? m_measuredVelocity);
            return;
        }
        m_receivedPosition = stream.ReceiveNext<Vector2>();
        m_receivedVelocity = stream.ReceiveNext<Vector2>();
        m_receivedTime = info.SentServerTime;
        if (m_body is not null)
        {
            m_body.Velocity = m_receivedVelocity;
        }
        if (!m_hasState)
        {
            CurrentPosition = m_receivedPosition;
            m_hasState = true;
        }
    }

    protected override void Update()
    {
        if (m_view is null || m_view.IsMine)
        {
            var position = CurrentPosition;
            float dt = Skirmish.Engine.Time.DeltaTime;
            if (dt > 0)
            {
                m_measuredVelocity = (position - m_lastPosition) / dt;
            }
            m_lastPosition = position;
            return;
        }
        if (!m_hasState)
        {
            return;
        }
        double lag = Math.Clamp((RoomClient.CurrentOrNull?.NetworkTime ?? m_receivedTime) - m_receivedTime, 0, 0.5);
        var predicted = m_receivedPosition + m_receivedVelocity * (float)lag;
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
