using System.Globalization;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Combat;

/// <summary>
/// A floating damage number over a hit character: it pops in, rises and fades, then switches itself off
/// so its pool can use it again.
/// </summary>
public sealed class DamagePopup : Component
{
    /// <summary>Numbers from 0 up to this one (not included) are made as text once for the process.</summary>
    public const int CachedNumbers = 1000;
    private static readonly string?[] s_Numbers = new string?[CachedNumbers];

    public TextRenderer? damageText;
    /// <summary>A dark copy of the text a little down and right, so the number reads on any background.</summary>
    public TextRenderer? shadowText;
    /// <summary>Largest random offset, either way, of the popup from where it was asked for.</summary>
    public Vector2 randomPos = new(0.35f, 0.15f);
    public float riseHeight = 1.1f;
    public float duration = 0.9f;
    public float fontSize = 0.55f;
    public Color color = Palette.Gold;

    private float m_Time;
    private float m_Size;
    private Vector3 m_TextStart;

    protected override void Awake()
    {
        if (damageText is not null) m_TextStart = damageText.Transform.LocalPosition;
        m_Size = fontSize;
    }

    protected override void OnEnable()
    {
        m_Time = 0;
        Show(0);
    }

    /// <summary>Shows <paramref name="damage"/> and moves the popup by a random offset within <see cref="randomPos"/>.</summary>
    public void Set(int damage)
    {
        var text = NumberText(damage);
        if (damageText is not null) damageText.Text = text;
        if (shadowText is not null) shadowText.Text = text;
        // Heavy hits read a little larger.
        m_Size = fontSize * (1 + Math.Clamp(damage / 200f, 0, 0.35f));
        Transform.Position += new Vector3(GameRandom.Range(-randomPos.X, randomPos.X), GameRandom.Range(-randomPos.Y, randomPos.Y), 0);
        Show(m_Time / duration);
    }

    /// <summary>Ends the display: back to the pool.</summary>
    public void Disable() => GameObject.SetActive(false);

    protected override void Update()
    {
        m_Time += Time.DeltaTime;
        var k = m_Time / duration;
        if (k >= 1)
        {
            Disable();
            return;
        }
        Show(k);
    }

    private void Show(float k)
    {
        if (damageText is null) return;
        var rise = 1 - (1 - k) * (1 - k);
        var pop = k < 0.12f ? 1 + 0.6f * (1 - k / 0.12f) : 1;
        var alpha = k < 0.6f ? 1 : 1 - (k - 0.6f) / 0.4f;
        var at = m_TextStart + new Vector3(0, riseHeight * rise, 0);
        damageText.Transform.LocalPosition = at;
        damageText.FontSize = m_Size * pop;
        damageText.Color = color.WithAlpha(alpha);
        if (shadowText is not null)
        {
            var offset = m_Size * 0.07f;
            shadowText.Transform.LocalPosition = at + new Vector3(offset, -offset, 0);
            shadowText.FontSize = m_Size * pop;
            shadowText.Color = Palette.Ink.WithAlpha(alpha * 0.85f);
        }
    }

    /// <summary>The digits of <paramref name="value"/>, made once per number so showing one allocates nothing.</summary>
    public static string NumberText(int value)
    {
        if ((uint)value >= CachedNumbers) return value.ToString(CultureInfo.InvariantCulture);
        return s_Numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
