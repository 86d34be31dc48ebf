/*
 * Checks the HUD's small rules through fixed input and expected output: the match clock, the pitch
 * of the kill sound, the kill feed lines, the fill bar and the low ammunition mark. The clock,
 * pitch and ammunition rules are called directly as static functions. The kill lines and the fill
 * bar need an engine world, so those tests create one and make it current before building or
 * calling anything.
 */
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Hud;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Hud;

public sealed class HudTextsTests
{
    /// <summary>
    /// Names carry a number after "#", which the feed drops for display but still uses to tell
    /// players apart.
    /// </summary>
    private const string Local = "Ann#1001";

    /// <summary>
    /// Seconds are cut, not rounded: 75.9 left reads 1:15 and 59.99 reads 0:59. The elapsed time
    /// decides the end, so 110 left with 130 of 120 run still reads 0:00.
    /// </summary>
    [Theory]
    [InlineData(75.9, 44.1, 120, "1:15")]
    [InlineData(5.0, 115.0, 120, "0:05")]
    [InlineData(59.99, 60.01, 120, "0:59")]
    [InlineData(120.0, 0.0, 120, "2:00")]
    [InlineData(0.0, 120.0, 120, "0:00")]
    // Past the end the remaining time wraps round to a whole match again; the clock stays at nought.
    [InlineData(110.0, 130.0, 120, "0:00")]
    [InlineData(605.0, -5.0, 600, "10:05")]
    public void The_clock_shows_whole_remaining_seconds_and_nought_once_the_match_length_has_run(double remaining, double elapsed, int length, string shown) =>
        Assert.Equal(shown, HudTexts.Clock(remaining, elapsed, length));

    /// <summary>
    /// The rows fit 1 + 0.15 × s² / 10, with s the streak capped at the steps: 3 gives 1.135, 9 of
    /// 6 steps gives 1.54, and 4 of 2 steps stays at 1.06. Streaks 0 and 1 give exactly 1.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 1f)]
    [InlineData(1, 6, 1f)]
    [InlineData(2, 6, 1.06f)]
    [InlineData(3, 6, 1.135f)]
    [InlineData(9, 6, 1.54f)]
    [InlineData(4, 2, 1.06f)]
    public void The_kill_sound_keeps_pitch_one_for_a_first_kill_and_rises_with_the_streak_up_to_the_table(int streak, int steps, float pitch) =>
        Assert.Equal(pitch, HudTexts.KillPitch(streak, steps, 0.15f), 4);

    /// <summary>
    /// The dying player comes first and the killer second. A local death is typed Death even when
    /// self-inflicted, so that case has to win over Kill.
    /// </summary>
    [Theory]
    [InlineData(Local, Local, "You killed yourself", UIManager.MessageType.Death)]
    [InlineData(Local, "Vexa#22", "Vexa killed you", UIManager.MessageType.Death)]
    [InlineData("Vexa#22", Local, "You killed Vexa", UIManager.MessageType.Kill)]
    [InlineData("Vexa#22", "Vexa#22", "Vexa killed themselves", UIManager.MessageType.Normal)]
    [InlineData("Vexa#22", "Moss", "Moss killed Vexa", UIManager.MessageType.Normal)]
    // Compared whole: a namesake with another number is somebody else.
    [InlineData("Ann#2002", Local, "You killed Ann", UIManager.MessageType.Kill)]
    [InlineData("Ann#2002", "Ann#2002", "Ann killed themselves", UIManager.MessageType.Normal)]
    public void Kill_feed_lines_name_the_local_player_as_you_and_others_without_their_number(string dying, string killer, string line, UIManager.MessageType type)
    {
        using var test = GameTestWorld.Create();
        using var _ = test.World.MakeCurrent();
        Assert.Equal((line, type), HudTexts.KillMessage(dying, killer, Local));
    }

    [Fact]
    public void A_name_with_markup_in_it_is_shown_as_typed_in_the_line_colour()
    {
        using var test = GameTestWorld.Create();
        using var _ = test.World.MakeCurrent();
        var (message, _) = HudTexts.KillMessage("<color=#00FF00>Evil</color>#7", "Moss", Local);
        var spans = new List<ColorSpan>();
        Assert.Equal("Moss killed <color=#00FF00>Evil</color>", RichTextParser.Parse(message, Color.White, spans));
        // One span means one colour for the whole line; a tag taken as markup would have added its
        // own.
        Assert.Single(spans);
    }

    /// <summary>
    /// Five images share the range, and the rows fit rounding to the nearest half image: 59 of 100
    /// is 2.95 images, shown as three full, and 4 in 2 to 10 is 1.25, shown as one and a half.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 100, false, "FFHEE")]
    [InlineData(50, 0, 100, true, "EEHFF")]
    [InlineData(0, 0, 100, false, "EEEEE")]
    [InlineData(100, 0, 100, false, "FFFFF")]
    [InlineData(59, 0, 100, false, "FFFEE")]
    [InlineData(51, 0, 100, false, "FFHEE")]
    [InlineData(4, 2, 10, false, "FHEEE")]
    [InlineData(3, 0, 16, false, "FEEEE")]
    [InlineData(2, 0, 16, false, "HEEEE")]
    public void A_fillbar_shows_full_half_and_empty_images_by_the_share_of_its_range(float value, float min, float max, bool reverse, string shown)
    {
        using var test = new TestWorld();
        using var _ = test.World.MakeCurrent();
        var filled = Sprite("filled");
        var half = Sprite("half");
        var empty = Sprite("empty");
        var bar = new GameObject("Fillbar").AddComponent<Fillbar>();
        bar.images = [.. Enumerable.Range(0, 5).Select(i => new GameObject("Image " + i, bar.Transform).AddComponent<Image>())];
        (bar.filled, bar.half, bar.empty) = (filled, half, empty);
        (bar.value, bar.minValue, bar.maxValue, bar.reverse) = (value, min, max, reverse);

        // The images get their sprites while the world steps, so the result can be read only
        // afterwards.
        test.Step();

        Assert.Equal(shown, string.Concat(bar.images.Select(i => i.Sprite == filled ? 'F' : i.Sprite == half ? 'H' : i.Sprite == empty ? 'E' : '?')));
    }

    private static Sprite Sprite(string name) => new Painter(2, 2).ToSprite(name, 100);

    /// <summary>
    /// A quarter of 16 is 4, which already counts as low. A quarter of 3 is 0.75, yet 1 is low too,
    /// so a small load still gives a warning before it is empty.
    /// </summary>
    [Theory]
    [InlineData(16, 16, false)]
    [InlineData(5, 16, false)]
    [InlineData(4, 16, true)]
    [InlineData(0, 16, true)]
    [InlineData(1, 3, true)]
    [InlineData(2, 3, false)]
    public void A_weapon_is_low_on_ammunition_at_a_quarter_of_its_load(int ammo, int full, bool low) =>
        Assert.Equal(low, UIManager.IsLowOnAmmo(ammo, full));
}
