using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;

namespace Skirmish.Game.Hud;

/// <summary>
/// Pops its widget in (large, then settling to its size), holds it and fades it out: the countdown numbers
/// and the multikill message. At the end it removes its object, or only hides it so it can be shown again.
/// </summary>
public sealed class PopLabel : Component
{
    public float duration = 0.9f;
    public float popScale = 1.8f;
    public float popTime = 0.18f;
    public float fadeFrom = 0.65f;
    /// <summary>Remove the object at the end (a one-off label) rather than hide it (a popup shown again and again).</summary>
    public bool destroyAtEnd = true;

    private float m_Time;
    private CanvasGroup? m_Group;

    protected override void Awake() => m_Group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        m_Time = 0;
        Show();
    }

    protected override void Update()
    {
        // Unscaled, so a paused offline match still finishes its labels.
        m_Time += Time.UnscaledDeltaTime;
        if (m_Time >= duration)
        {
            if (destroyAtEnd) GameObject.Destroy(GameObject);
            else GameObject.SetActive(false);
            return;
        }
        Show();
    }

    private void Show()
    {
        float k = duration > 0 ? m_Time / duration : 1;
        float pop = m_Time < popTime ? 1 + (popScale - 1) * (1 - m_Time / popTime) * (1 - m_Time / popTime) : 1;
        Transform.LocalScale = new Vector3(pop, pop, 1);
        if (m_Group is not null) m_Group.Alpha = k < fadeFrom ? 1 : 1 - (k - fadeFrom) / (1 - fadeFrom);
    }
}

/// <summary>A kill feed line: it stays a while, fades, and switches itself off, waiting for the feed to show it again.</summary>
public sealed class FeedLine : Component
{
    public float lifetime = 6;
    public float fadeTime = 0.6f;
    /// <summary>Its text and backing, for the feed to write a new message on it.</summary>
    public Label? label;
    public Image? backing;
    /// <summary>Told when the line's time has run out.</summary>
    public UIManager? feed;

    private float m_Age;
    private CanvasGroup? m_Group;

    public float Age => m_Age;

    protected override void Awake() => m_Group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <summary>Shows the line afresh for <paramref name="seconds"/>.</summary>
    public void Restart(float seconds)
    {
        lifetime = seconds;
        m_Age = 0;
        if (m_Group is not null) m_Group.Alpha = 1;
    }

    protected override void Update()
    {
        m_Age += Time.UnscaledDeltaTime;
        if (m_Age >= lifetime)
        {
            GameObject.SetActive(false);
            feed?.FeedLineEnded(this);
            return;
        }
        float left = lifetime - m_Age;
        if (m_Group is not null) m_Group.Alpha = left < fadeTime ? left / fadeTime : 1;
    }
}
