/*
 * Checks how "id text" lines in the Texts folder become the strings the game shows, from parsing
 * and language fallback to colours, enum values and labels. Most tests write language files to a
 * temporary folder and then create a world on it. The default English file has to be written
 * first, because it is loaded by the time the world is ready. Lookups through LocalizationManager
 * answer for the current world. One test reads the game's real English file instead, and compares
 * it with the ids the code names.
 */
using System.Reflection;
using Microsoft.Extensions.Logging;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Menus;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Menus;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with an empty folder and no
    /// captured messages.
    /// </summary>
    private readonly TempFolder m_Content = new();
    private readonly CapturingLoggerFactory m_Logs = new();

    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// Replaces an existing file of the same code. A world that has already read the old file keeps
    /// its texts until it loads again, which the reload test depends on.
    /// </summary>
    private void WriteLanguage(string code, string text)
    {
        Directory.CreateDirectory(Path.Combine(m_Content.Path, "Texts"));
        File.WriteAllText(Path.Combine(m_Content.Path, "Texts", code + ".txt"), text);
    }

    private TestWorld NewWorld() => GameTestWorld.Create(world: new WorldOptions { ContentRoot = m_Content.Path, LoggerFactory = m_Logs });

    [Fact]
    public void Mixed_line_ends_blank_and_bad_lines_parse_as_the_resource_format_says()
    {
        var db = new Dictionary<int, string>();
        // An id runs up to the first space and the rest is the text, so "13  Two spaces" keeps its
        // second space. A lone \r ends a line too, which separates 14 from -7. Skipped are lines
        // that start with a letter, the id too large for an int, "15" with no text and the sign
        // without digits.
        LocalizationManager.Parse("12 Hello\r\n\r\nx13 Skip\nabc\r\n13  Two spaces\n14 Price: {0}\r-7 Minus\n+8 Plus\n99999999999 Overflow\n15\n- dash", db);

        Assert.Equal("Hello", db[12]);
        Assert.Equal(" Two spaces", db[13]);
        Assert.Equal("Price: {0}", db[14]);
        Assert.Equal("Minus", db[-7]);
        Assert.Equal("Plus", db[8]);
        // Five entries, 12, 13, 14, -7 and 8, show that the bad lines left nothing behind, not
        // even an empty text for 15.
        Assert.Equal(5, db.Count);
    }

    [Fact]
    public void A_repeated_id_keeps_the_first_text_and_warns_naming_the_id()
    {
        WriteLanguage("en", "5 First\n5 Second\n6 Other");
        using TestWorld world = NewWorld();

        Assert.Equal("First", LocalizationManager.GetLocalizedText(5));
        // The space after the 5 in the searched text keeps a warning about id 50, for example,
        // from matching.
        Assert.Contains(m_Logs.Messages, m => m.Level == LogLevel.Warning && m.Text.Contains("Text id 5 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Id_zero_is_always_empty_and_missing_ids_are_empty()
    {
        // The file does give id 0 a text, so the empty result below comes from the rule for zero
        // and not from a missing line.
        WriteLanguage("en", "0 Zero\n1 One");
        using TestWorld world = NewWorld();

        Assert.Equal("", LocalizationManager.GetLocalizedText(0));
        Assert.Equal("", LocalizationManager.GetLocalizedText(2));
        Assert.Equal("One", LocalizationManager.GetLocalizedText(1));
    }

    [Fact]
    public void Current_language_falls_back_to_the_default_for_absent_and_empty_texts()
    {
        WriteLanguage("en", "1 One\n2 Two\n3 Three");
        // Id 2 is present with an empty text and id 3 is absent; both must fall back to English.
        WriteLanguage("de", "1 Eins\n2 \n");
        using TestWorld world = NewWorld();
        LocalizationManager manager = LocalizationManager.Instance;

        manager.Load("de");

        Assert.Equal("de", manager.CurrentLanguage);
        Assert.Equal("Eins", manager.GetText(1));
        Assert.Equal("Two", manager.GetText(2));
        Assert.Equal("Three", manager.GetText(3));
    }

    [Fact]
    public void Loading_a_missing_language_or_the_one_loaded_last_changes_nothing_but_reload_always_reloads()
    {
        WriteLanguage("en", "1 One");
        using TestWorld world = NewWorld();
        LocalizationManager manager = LocalizationManager.Instance;
        Assert.Equal("en", manager.CurrentLanguage);

        manager.Load("xx");
        Assert.Equal("en", manager.CurrentLanguage);
        // English came in as the default, not through a Load of a current language, so there is no
        // current asset, and the failed load did not set one.
        Assert.Null(manager.CurrentAsset);

        // "en" was loaded last (into the default database), so this load is skipped and m_Database stays empty.
        WriteLanguage("en", "1 Changed");
        manager.Load("en");
        Assert.Equal("One", manager.GetText(1));

        // The test machine's language may be anything; ReloadLanguage must load it even when it was loaded last.
        string code = LocalizationManager.LanguageCodeFor(Application.SystemLanguage);
        // If the machine's language maps to "en", this overwrites the file changed above;
        // otherwise it adds a second language. In both cases id 1 must read "Reloaded".
        WriteLanguage(code, "1 Reloaded");
        manager.ReloadLanguage();
        Assert.Equal(code, manager.CurrentLanguage);
        Assert.Equal("Reloaded", manager.GetText(1));
    }

    /// <summary>
    /// The codes are the names of the text files and not always ISO codes, as jp, kr and esp show.
    /// Some languages share a file, such as Slovak with Czech, and names may come with or without a
    /// space. An unlisted or empty name gives English.
    /// </summary>
    [Theory]
    [InlineData("Chinese", "cn")]
    [InlineData("Chinese Simplified", "cn")]
    [InlineData("ChineseTraditional", "cn")]
    [InlineData("Czech", "cs")]
    [InlineData("Slovak", "cs")]
    [InlineData("French", "fr")]
    [InlineData("German", "de")]
    [InlineData("Italian", "it")]
    [InlineData("Japanese", "jp")]
    [InlineData("Korean", "kr")]
    [InlineData("Portuguese", "pt")]
    [InlineData("Russian", "ru")]
    [InlineData("Ukrainian", "ru")]
    [InlineData("Spanish", "esp")]
    [InlineData("English", "en")]
    [InlineData("Dutch", "en")]
    [InlineData("", "en")]
    public void System_languages_map_to_their_resource_codes(string language, string code) =>
        Assert.Equal(code, LocalizationManager.LanguageCodeFor(language));

    /// <summary>
    /// Only green, red and white have a tag here. The other colours, and a number outside the enum
    /// such as 42, give the bare placeholder, which leaves a text as it is.
    /// </summary>
    [Theory]
    [InlineData(TextColor.Green, "<color=#00ff00ff>{0}</color>")]
    [InlineData(TextColor.Red, "<color=#ff0000ff>{0}</color>")]
    [InlineData(TextColor.White, "<color=#ffffffff>{0}</color>")]
    [InlineData(TextColor.Yellow, "{0}")]
    [InlineData(TextColor.Purple, "{0}")]
    [InlineData(TextColor.Blue, "{0}")]
    [InlineData((TextColor)42, "{0}")]
    public void Text_colour_formats(TextColor color, string format) => Assert.Equal(format, color.GetTextColorFormat());

    [Fact]
    public void Coloured_texts_use_the_colour_format_or_six_upper_case_hex_digits()
    {
        // The text has a placeholder of its own, which must come through the colouring unfilled so
        // that a caller can still format it.
        WriteLanguage("en", "7 Ready {0}");
        using TestWorld world = NewWorld();
        LocalizationManager manager = LocalizationManager.Instance;

        Assert.Equal("<color=#00ff00ff>Ready {0}</color>", manager.GetColoredText(7, TextColor.Green));
        Assert.Equal("Ready {0}", manager.GetColoredText(7, TextColor.Blue));
        // The channels become FF, 80 and 00: 0.5 of 255 is 127.5, which rounds up to 128. The
        // alpha of 0.2 is dropped.
        Assert.Equal("<color=#FF8000>Ready {0}</color>", manager.GetColoredText(7, new Color(1f, 0.5f, 0f, 0.2f)));
        // Channels below 16 keep their leading zero, so 10, 11 and 12 give 0A0B0C.
        Assert.Equal("<color=#0A0B0C>x</color>", manager.GetColoredText("x", Color.FromBytes(10, 11, 12, 0)));
        Assert.Equal("<color=#ff0000ff>{1}</color>", manager.GetColoredText("{1}", TextColor.Red));
    }

    private enum Sample
    {
        /// <summary>
        /// The member's value, 3, differs from its text id, 1, so a lookup by value instead of by
        /// attribute would fail the test.
        /// </summary>
        [LocalizedEnumValue(1)] Named = 3,
        Plain = 4,
    }

    [Fact]
    public void Enum_values_show_the_text_of_their_attribute_or_nothing()
    {
        WriteLanguage("en", "1 Named value");
        using TestWorld world = NewWorld();

        Assert.Equal("Named value", LocalizationManager.GetEnumText(Sample.Named));
        Assert.Equal("", LocalizationManager.GetEnumText(Sample.Plain));
        // 99 has no declared member to carry an attribute, and the result is an empty text rather
        // than an exception.
        Assert.Equal("", LocalizationManager.GetEnumText((Sample)99));
    }

    [Fact]
    public void Each_world_has_its_own_database()
    {
        WriteLanguage("en", "1 One");
        WriteLanguage("de", "1 Eins");
        // Both worlds read the same folder, so a difference between their texts can come only from
        // what each has loaded itself.
        using var a = new World(new WorldOptions { ContentRoot = m_Content.Path });
        using var b = new World(new WorldOptions { ContentRoot = m_Content.Path });
        GameInstaller.Install(a, new GameOptions());
        GameInstaller.Install(b, new GameOptions());
        using (a.MakeCurrent())
        {
            LocalizationManager.Instance.Load("de");
        }
        using (a.MakeCurrent())
        {
            Assert.Equal("Eins", LocalizationManager.GetLocalizedText(1));
        }
        // The second world existed while the first loaded German, and must still answer in
        // English.
        using (b.MakeCurrent())
        {
            Assert.Equal("One", LocalizationManager.GetLocalizedText(1));
        }
    }

    [Fact]
    public void The_english_content_has_every_id_the_game_names_once_with_its_placeholders()
    {
        string? text = Resources.LoadText(Resources.DefaultContentRoot, "Texts/en");
        Assert.NotNull(text);
        var db = new Dictionary<int, string>();
        var repeated = new List<int>();
        // The callback receives each id that occurs again, which the dictionary alone could not
        // show.
        LocalizationManager.Parse(text, db, repeated.Add);
        Assert.Empty(repeated);

        int[] fixedIds = [12224, 140019, 140031, 140032, 140040, 140041, 140042, 140044, 140051, 140054,
            140062, 140063, 140064, 140065, 140066, 140067, 140076, 140077];
        // Takes the value of every public static field of TextIds; the cast throws if one of them
        // is not an int.
        IEnumerable<int> named = typeof(TextIds).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (int)f.GetValue(null)!);
        foreach (int id in fixedIds.Concat(named))
        {
            Assert.True(db.TryGetValue(id, out string? value) && value.Trim().Length > 0, $"text {id} is missing");
        }
        // Each named id was found above, so equal counts mean the file has no text without a
        // constant, as long as no two constants share a number.
        Assert.Equal(db.Count, named.Count());

        (int Id, int Slots)[] placeholders = [(140019, 1), (140042, 1), (140044, 1), (140051, 1), (140062, 2), (140063, 1),
            (140064, 1), (140065, 0), (140066, 1), (140067, 0), (140076, 0), (140077, 2), (140054, 0)];
        // A text with n slots must contain {0} up to {n-1} and none of the rest up to {2}. With
        // one slot, {0} is required while {1} and {2} are forbidden.
        foreach ((int id, int slots) in placeholders)
        {
            for (int slot = 0; slot < 3; slot++)
            {
                // The < binds tighter than the ==, so this compares "is the placeholder there"
                // with "should it be there".
                Assert.True(db[id].Contains("{" + slot + "}", StringComparison.Ordinal) == slot < slots, $"text {id}: {{{slot}}}");
            }
        }
    }
}

/// <summary>
/// Checks the component that writes a localized text into the label on the same object. The label
/// is added first in each test, and the results are read without stepping a frame, so a changed
/// property must show at once.
/// </summary>
public sealed class LocalizedTextTests : IDisposable
{
    private readonly TempFolder m_Content = new();

    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// The parameter is the whole of en.txt, and it is written before the world is created because
    /// the world loads it then.
    /// </summary>
    private TestWorld NewWorld(string english)
    {
        Directory.CreateDirectory(Path.Combine(m_Content.Path, "Texts"));
        File.WriteAllText(Path.Combine(m_Content.Path, "Texts", "en.txt"), english);
        return GameTestWorld.Create(world: new WorldOptions { ContentRoot = m_Content.Path });
    }

    [Fact]
    public void Id_zero_turns_backslash_n_of_the_label_into_a_line_break_once()
    {
        using TestWorld world = NewWorld("1 One");
        var go = new GameObject("label");
        Label label = go.AddComponent<Label>();
        // The label holds a backslash and an n as two characters. With id 0 the component takes
        // the label's own text as its source and puts \n\r in their place.
        label.Text = "A\\nB";
        LocalizedText localized = go.AddComponent<LocalizedText>();

        Assert.Equal("A\n\rB", label.Text);
        // Switching the object off and on makes the component active a second time, and the text
        // already converted must stay the same.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("A\n\rB", label.Text);
        Assert.Equal("A\n\rB", localized.DisplayText);
    }

    [Fact]
    public void The_placeholder_value_and_upper_case_apply_to_the_texts_of_ids()
    {
        using TestWorld world = NewWorld("20 {0} coins\n21 Line\\nbreak");
        var go = new GameObject("label");
        Label label = go.AddComponent<Label>();
        LocalizedText localized = go.AddComponent<LocalizedText>();

        localized.DisplayTextValue = "5";
        localized.TextID = 20;
        Assert.Equal("5 coins", label.Text);

        // The label changes although the id is not set again, so this setter refreshes it too.
        localized.IsUpperCase = true;
        Assert.Equal("5 COINS", label.Text);

        localized.DisplayTextValue = "";
        // Upper case is still on, yet the escape in the file becomes a line break; upper-casing
        // first would have made it \N.
        localized.TextID = 21;
        Assert.Equal("LINE\n\rBREAK", label.Text);
    }

    [Fact]
    public void A_missing_text_empties_the_label_and_a_broken_format_shows_the_text_unformatted()
    {
        using TestWorld world = NewWorld("30 Bad {0 brace");
        var go = new GameObject("label");
        Label label = go.AddComponent<Label>();
        label.Text = "old";
        LocalizedText localized = go.AddComponent<LocalizedText>();

        // The file has no id 31, so the old label text must give way to an empty one rather than
        // stay.
        localized.TextID = 31;
        Assert.Equal("", label.Text);

        // With a value to insert, text 30 is used as a format, and its unclosed brace is one that
        // string.Format rejects with an exception.
        localized.DisplayTextValue = "x";
        localized.TextID = 30;
        Assert.Equal("Bad {0 brace", label.Text);
    }

    [Fact]
    public void A_label_set_up_inside_a_template_is_filled_when_the_object_wakes()
    {
        using TestWorld world = NewWorld("40 Quick match");
        // The id is set while the template is being built, before the new object wakes, so the
        // label has to be filled on waking.
        world.World.Templates.Register("button", go =>
        {
            go.AddComponent<Label>();
            go.AddComponent<LocalizedText>().TextID = 40;
        });

        GameObject made = GameObject.Instantiate("button", System.Numerics.Vector3.Zero);

        Assert.Equal("Quick match", made.GetComponent<Label>()!.Text);
    }
}
