using Skirmish.Engine;

namespace Skirmish.Game.Combat;

/// <summary>
/// Ends its object <see cref="delay"/> seconds after each time it is switched on: a pooled object switches
/// itself off (back to its pool), a one-shot object is removed from the scene.
/// </summary>
public sealed class AutoDestroy : Component
{
    /// <summary>Switch the object off instead of removing it; pooled objects must have this set.</summary>
    public bool disableOnly = true;

    public float delay = 1;

    // Made with the component, so a pooled object's first switch-on in a fight costs nothing.
    private readonly Action m_Disable;

    public AutoDestroy() => m_Disable = Disable;

    protected override void OnEnable()
    {
        if (disableOnly)
        {
            // A second switch-on before the first delay ran out starts the delay again, once.
            CancelInvoke();
            Invoke(m_Disable, delay);
        }
        else GameObject.Destroy(GameObject, delay);
    }

    public void Disable() => GameObject.SetActive(false);
}
