using System.Collections;
using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Combat;

/// <summary>
/// Shakes the camera it sits on for a while when asked (explosions, heavy hits). The offset is added at
/// the end of each frame, after everything that places the camera, and taken off again at the start of
/// the next frame's updates, so it never builds up and never fights the camera rig; game code that
/// reads the camera during its updates sees it unshaken.
/// </summary>
public sealed class CameraShake : Component
{
    private static int s_Seed;

    /// <summary>Shakes of the shake; higher is more violent.</summary>
    public float frequency = 22;

    private float m_Strength, m_Duration, m_Left, m_Clock;
    private Vector3 m_Applied, m_Written, m_Base;
    private bool m_HasOffset;
    private Vector4 m_Phase;

    public bool IsShaking => m_Left > 0;

    /// <summary>The strength the shake has now; it fades to 0 over its duration.</summary>
    public float CurrentStrength => m_Left > 0 && m_Duration > 0 ? m_Strength * (m_Left / m_Duration) : 0;

    /// <summary>The offset the camera carries this frame (zero while not shaking).</summary>
    public Vector3 CurrentOffset => m_HasOffset ? m_Applied : Vector3.Zero;

    /// <summary>
    /// Shakes by up to <paramref name="strength"/> world units, fading out over <paramref name="duration"/>
    /// seconds. A weaker request while a stronger shake runs is ignored.
    /// </summary>
    public void Shake(float strength, float duration)
    {
        if (!(strength > 0) || !(duration > 0) || !float.IsFinite(strength) || !float.IsFinite(duration)) return;
        if (strength < CurrentStrength) return;
        m_Strength = strength;
        m_Duration = m_Left = duration;
    }

    /// <summary>Shakes the main camera, when it has a shake and <paramref name="worldPoint"/> is in its view or near it.</summary>
    public static void ShakeMainNear(Vector3 worldPoint, float strength, float duration)
    {
        var cam = Camera.Main;
        if (cam is null || !cam.GameObject.TryGetComponent<CameraShake>(out var shake)) return;
        var (min, max) = cam.VisibleWorldRect;
        const float margin = 2;
        if (worldPoint.X < min.X - margin || worldPoint.X > max.X + margin || worldPoint.Y < min.Y - margin || worldPoint.Y > max.Y + margin) return;
        shake.Shake(strength, duration);
    }

    protected override void Awake()
    {
        uint r = (uint)Interlocked.Increment(ref s_Seed) * 2654435761u;
        m_Phase = new Vector4(r & 0xFF, (r >> 8) & 0xFF, (r >> 16) & 0xFF, r >> 24) * (MathF.Tau / 256f);
    }

    protected override void OnEnable() => StartCoroutine(ApplyAtEndOfFrames());

    protected override void OnDisable() => Restore();

    protected override void Update()
    {
        Restore();
        if (m_Left > 0) m_Left = MathF.Max(0, m_Left - Time.DeltaTime);
        m_Clock += Time.DeltaTime;
    }

    private IEnumerator ApplyAtEndOfFrames()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Apply();
        }
    }

    private void Apply()
    {
        var s = CurrentStrength;
        if (s <= 0) return;
        // Two sines per axis at unrelated rates: a rattle that does not repeat, without frame-to-frame noise.
        float w = m_Clock * frequency;
        var x = 0.65f * MathF.Sin(w * 1.00f + m_Phase.X) + 0.35f * MathF.Sin(w * 2.31f + m_Phase.Y);
        var y = 0.65f * MathF.Sin(w * 1.17f + m_Phase.Z) + 0.35f * MathF.Sin(w * 2.73f + m_Phase.W);
        // Each axis reaches 1 at most; together they stay within the strength.
        var k = s * (1 / MathF.Sqrt(2));
        m_Applied = new Vector3(x * k, y * k, 0);
        m_Base = Transform.LocalPosition;
        Transform.LocalPosition = m_Base + m_Applied;
        m_Written = Transform.LocalPosition;
        m_HasOffset = true;
    }

    private void Restore()
    {
        if (!m_HasOffset) return;
        m_HasOffset = false;
        // Whatever moved the camera since then has already put it where it belongs. The place is put back
        // as it was, not worked out again: adding and taking away the offset would leave rounding behind.
        if (Transform.LocalPosition == m_Written) Transform.LocalPosition = m_Base;
    }
}
