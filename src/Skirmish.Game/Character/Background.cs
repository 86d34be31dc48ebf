using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Character;

/// <summary>
/// A backdrop layer that follows the camera by <see cref="ParallaxAmount"/> of its movement: 0 stays
/// with the level, 1 stays with the camera, so far layers (near 1) seem to move slowly.
/// </summary>
public sealed class Background : Component
{
    public float ParallaxAmount = 0.5f;
    public Vector3 m_StartPos;
    public Transform? m_CameraTransform;

    protected override void Start()
    {
        m_StartPos = Transform.Position;
        m_CameraTransform = Camera.Main?.Transform;
    }

    protected override void LateUpdate()
    {
        if (m_CameraTransform is null || m_CameraTransform.GameObject.IsDestroyed)
        {
            // The game scene's camera may come after the level.
            m_CameraTransform = Camera.Main?.Transform;
            if (m_CameraTransform is null) return;
        }
        var c = m_CameraTransform.Position;
        Transform.Position = new Vector3(c.X * ParallaxAmount + m_StartPos.X, c.Y * ParallaxAmount + m_StartPos.Y, Transform.Position.Z);
    }
}
