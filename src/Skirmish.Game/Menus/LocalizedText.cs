using System.Globalization;
using Skirmish.Engine;
using Skirmish.Engine.Ui;

namespace Skirmish.Game.Menus;

/// <summary>Shows a text of the language database (or the label's own text) on the label of its object.</summary>
public sealed class LocalizedText : Component
{
    [LocalizeID] private int m_TextID;
    private bool m_IsUpperCase;
    private string m_DisplayTextValue = string.Empty;
    private string m_DisplayText = string.Empty;

    /// <summary>The text id; 0 shows the label's own text.</summary>
    public int TextID
    {
        get => m_TextID;
        set
        {
            m_TextID = value;
            RefreshIfShown();
        }
    }

    public bool IsUpperCase
    {
        get => m_IsUpperCase;
        set
        {
            m_IsUpperCase = value;
            RefreshIfShown();
        }
    }

    /// <summary>Put in place of {0}; empty leaves the text unformatted.</summary>
    public string DisplayTextValue
    {
        get => m_DisplayTextValue;
        set
        {
            m_DisplayTextValue = value ?? string.Empty;
            RefreshIfShown();
        }
    }

    /// <summary>The text computed last.</summary>
    public string DisplayText => m_DisplayText;

    protected override void Awake() => Refresh();

    protected override void OnEnable() => Refresh();

    private void RefreshIfShown()
    {
        if (IsActiveAndEnabled)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        Label? label = GameObject.GetComponent<Label>();
        if (label is null)
        {
            return;
        }
        string text = m_TextID != 0 ? LocalizationManager.GetLocalizedText(m_TextID) : label.Text ?? string.Empty;
        if (m_DisplayTextValue.Length > 0)
        {
            text = FormatSafely(text, m_DisplayTextValue);
        }
        text = text.Replace("\\n", "\n\r", StringComparison.Ordinal);
        if (m_TextID == 0 && label.Text == text)
        {
            return;
        }
        string shown = text.Length == 0 ? string.Empty : m_IsUpperCase ? text.ToUpperInvariant() : text;
        label.Text = shown;
        m_DisplayText = shown;
    }

    // Content with a stray brace must not take the screen down: show it unformatted and say which.
    private string FormatSafely(string format, string value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            MyDebug.LogWarning("Text id " + m_TextID.ToString(CultureInfo.InvariantCulture) + " is not a valid format: \"" + format + "\"");
            return format;
        }
    }
}
