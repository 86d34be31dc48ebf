using System.Globalization;
using System.Reflection;
using Skirmish.Engine;
using Skirmish.Engine.Ui;

namespace Skirmish.Game.Menus;

/// <summary>The language database: interface texts by numeric id, one resource per language.</summary>
public sealed class LocalizationManager
{
    public const string DEFAULT_LANGUAGE = "en";

    private readonly Dictionary<int, string> m_Database = new(128);
    private readonly Dictionary<int, string> m_DefaultDatabase = new(128);
    private string? m_CurrentLanguage;
    private string? m_CurrentAsset;

    /// <summary>Loads the default language's texts from the current world's content; the installer makes one per world.</summary>
    public LocalizationManager()
    {
        Load_Internal(DEFAULT_LANGUAGE, m_DefaultDatabase);
    }

    /// <summary>The current world's database (one per world, so side-by-side clients never share a language).</summary>
    public static LocalizationManager Instance => World.Current.Services.Get<LocalizationManager>();

    /// <summary>Code of the language loaded last; null before anything was loaded.</summary>
    public string? CurrentLanguage => m_CurrentLanguage;

    /// <summary>The text resource loaded last.</summary>
    public string? CurrentAsset => m_CurrentAsset;

    public static string GetLocalizedText(int id) => Instance.GetText(id);

    public string GetText(int id)
    {
        if (id == 0)
        {
            return string.Empty;
        }
        if (m_Database.TryGetValue(id, out string? text) && !string.IsNullOrEmpty(text))
        {
            return text;
        }
        return m_DefaultDatabase.TryGetValue(id, out string? fallback) ? fallback : string.Empty;
    }

    public string GetColoredText(int id, TextColor color) => GetColoredText(GetText(id), color);

    public string GetColoredText(int id, Color color) => GetColoredText(GetText(id), color);

    public string GetColoredText(string text, TextColor color) =>
        TextColorExt.GetTextColorFormat(color).Replace("{0}", text, StringComparison.Ordinal);

    public string GetColoredText(string text, Color color) =>
        "<color=#" + UiColors.ToHexRgb(color) + ">" + text + "</color>";

    public static string GetEnumText(Enum value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Type type = value.GetType();
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (Equals(field.GetValue(null), value))
            {
                LocalizedEnumValueAttribute? attribute = field.GetCustomAttribute<LocalizedEnumValueAttribute>();
                return attribute is null ? string.Empty : GetLocalizedText(attribute.TextID);
            }
        }
        return string.Empty;
    }

    public void Load(string language) => Load_Internal(language, m_Database);

    public void LoadSystemLanguage() => Load(LanguageCodeFor(Application.SystemLanguage));

    public void ReloadLanguage()
    {
        m_CurrentLanguage = string.Empty;
        LoadSystemLanguage();
    }

    /// <summary>The resource code of a device language (its English name); English for anything without its own texts.</summary>
    public static string LanguageCodeFor(string? systemLanguage)
    {
        string name = (systemLanguage ?? string.Empty).Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        return name switch
        {
            "CHINESE" or "CHINESESIMPLIFIED" or "CHINESETRADITIONAL" => "cn",
            "CZECH" or "SLOVAK" => "cs",
            "FRENCH" => "fr",
            "GERMAN" => "de",
            "ITALIAN" => "it",
            "JAPANESE" => "jp",
            "KOREAN" => "kr",
            "PORTUGUESE" => "pt",
            "RUSSIAN" or "UKRAINIAN" => "ru",
            "SPANISH" => "esp",
            _ => DEFAULT_LANGUAGE,
        };
    }

    private void Load_Internal(string language, Dictionary<int, string> database)
    {
        if (language == m_CurrentLanguage)
        {
            return;
        }
        string? asset = Resources.LoadText("Texts/" + language);
        m_CurrentAsset = asset;
        if (asset is null)
        {
            return;
        }
        database.Clear();
        Parse(asset, database, id => MyDebug.LogWarning(
            "Text id " + id.ToString(CultureInfo.InvariantCulture) + " appears more than once in Texts/" + language + "; the first text is kept."));
        m_CurrentLanguage = language;
    }

    /// <summary>
    /// Reads "id text" lines. Any mix of CR and LF ends a line, blank lines and lines that do not start
    /// with a number and a space are skipped, and the text after the first space is taken as it stands.
    /// </summary>
    public static void Parse(string asset, Dictionary<int, string> database, Action<int>? onDuplicate = null)
    {
        foreach (string line in asset.Split(s_LineEnds, StringSplitOptions.RemoveEmptyEntries))
        {
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space < 0)
            {
                continue;
            }
            if (!TryParseId(line.AsSpan(0, space), out int id))
            {
                continue;
            }
            if (!database.TryAdd(id, line[(space + 1)..]))
            {
                onDuplicate?.Invoke(id);
            }
        }
    }

    private static readonly char[] s_LineEnds = ['\r', '\n'];

    private static bool TryParseId(ReadOnlySpan<char> field, out int id)
    {
        id = 0;
        int start = field.Length > 0 && (field[0] == '-' || field[0] == '+') ? 1 : 0;
        if (start == field.Length)
        {
            return false;
        }
        for (int i = start; i < field.Length; i++)
        {
            if (field[i] < '0' || field[i] > '9')
            {
                return false;
            }
        }
        return int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);
    }
}
