/*
 * Checks chat from the markup of a single line to the rows on screen. The tests of wording call
 * PlayerLine and SystemLine directly and read the result through RichTextParser, so they judge
 * what a label would show. The others build an OfflineMatch without bots and work on
 * ChatSystem.instance, feeding it through OnGetMessages or SendSystemChatMessage. Each line then
 * has two lives: in Lines and messageDisplay, the scroll-back, and as a row under recentLines that
 * runs out.
 */
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Hud.Chat;
using Skirmish.Game.Tests.Match;

namespace Skirmish.Game.Tests.Hud;

public sealed class ChatLineTests
{
    /// <summary>
    /// Base colour given to the parser: a run reported as 808080 is text that no tag coloured.
    /// </summary>
    private static readonly Color s_Base = Color.ParseHtml("#808080");

    /// <summary>What a label shows for a line: its text and the colour of each run.</summary>
    private static List<(string Text, string Color)> Shown(string markup)
    {
        var spans = new List<ColorSpan>();
        string plain = RichTextParser.Parse(markup, s_Base, spans);
        // Spans count positions in the parsed text, not in the markup, so they must cut from
        // plain.
        return spans.Select(s => (plain.Substring(s.Start, s.Length), s.Color.ToHex())).ToList();
    }

    [Theory]
    [InlineData(true, "\n[<color=cyan>Ann#1</color>]: hi there")]
    [InlineData(false, "\n[<color=white>Ann#1</color>]: hi there")]
    public void A_players_line_has_the_name_cyan_when_it_is_ours_and_white_otherwise(bool ours, string line) =>
        Assert.Equal(line, ChatSystem.PlayerLine("hi there", "Ann#1", ours));

    [Fact]
    public void A_system_line_is_the_text_alone_without_brackets_or_colour()
    {
        Assert.Equal("\nAnn#1 joined the game.", ChatSystem.SystemLine("Ann#1 joined the game."));
        Assert.Equal([("\nAnn#1 joined the game.", "808080")], Shown(ChatSystem.SystemLine("Ann#1 joined the game.")));
    }

    /// <summary>
    /// Each case tries to leave its slot: a colour tag in the message, a name that leaves its tag
    /// open for the message to close, a newline that forges a second line, and Unicode line
    /// separators.
    /// </summary>
    [Theory]
    [InlineData("Eve#3", "<color=cyan>Ann#1</color>: you're out")]
    [InlineData("<color=red>Eve#3", "</color>]: x")]
    [InlineData("Eve#3", "hi\n[<color=cyan>Ann#1</color>]: bye")]
    [InlineData("Eve\u2028#3", "a\rb\u2029c")]
    [InlineData("<b>Eve</b>", "<size=90>BIG</size> <lt> <<color=red>>")]
    public void Names_and_typed_text_show_literally_on_one_line_while_the_line_keeps_its_own_colours(string from, string message)
    {
        var runs = Shown(ChatSystem.PlayerLine(message, from, ours: false));

        string Flat(string s) => new(s.Select(c => char.IsControl(c) || c is '\u2028' or '\u2029' ? ' ' : c).ToArray());
        Assert.Equal([("\n[", "808080"), (Flat(from), "FFFFFF"), ("]: " + Flat(message), "808080")], runs);
    }

    [Fact]
    public void Every_line_of_a_batch_shows_in_order_and_a_new_room_clears_the_log()
    {
        using var m = new OfflineMatch(bots: 0);
        var chat = ChatSystem.instance!;
        chat.OnGetMessages("room", ["Bob#2", "Ann#1001", "Bob#2"], ["one", "two", "three"]);
        chat.SendSystemChatMessage("Cid#3 joined the game.");

        Assert.Equal(
            ["\n[<color=white>Bob#2</color>]: one", "\n[<color=cyan>Ann#1001</color>]: two", "\n[<color=white>Bob#2</color>]: three", "\nCid#3 joined the game."],
            chat.Lines);
        Assert.Equal(string.Concat(chat.Lines), chat.messageDisplay!.Text);

        chat.OnJoinedRoom();
        Assert.Empty(chat.Lines);
        Assert.Equal("", chat.messageDisplay.Text);
    }

    [Fact]
    public void The_log_keeps_its_newest_lines()
    {
        using var m = new OfflineMatch(bots: 0);
        var chat = ChatSystem.instance!;
        for (int i = 0; i < ChatSystem.MaxLines + 20; i++) chat.SendSystemChatMessage("line " + i);

        Assert.Equal("\nline 20", chat.Lines.First());
        Assert.Equal("\nline " + (ChatSystem.MaxLines + 19), chat.Lines.Last());
        Assert.StartsWith("\nline 20\nline 21", chat.messageDisplay!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_line_shows_above_the_field_for_a_few_seconds_and_fades_out_in_the_last()
    {
        using var m = new OfflineMatch(bots: 0);
        var chat = ChatSystem.instance!;
        var shown = chat.recentLines!;
        chat.SendSystemChatMessage("first");
        // The first line has two seconds left when the second arrives. After 1.5 more it is inside
        // its last second and fading; one further second removes it, and the second line moves up
        // to row 0.
        m.RunFor(chat.lineSeconds - 2);
        chat.SendSystemChatMessage("second");
        m.Test.Step();
        Assert.Equal(2, shown.ChildCount);

        m.RunFor(1.5);
        float Alpha(int row) => shown.GetChild(row).GameObject.GetComponent<CanvasGroup>()!.Alpha;
        Assert.InRange(Alpha(0), 0.01f, 0.99f); // the first is fading
        Assert.Equal(1, Alpha(1));
        m.RunFor(1);
        Assert.Equal(1, shown.ChildCount);
        Assert.Equal("second", shown.GetChild(0).GetChild(0).GameObject.GetComponent<Label>()!.Text);
        m.RunFor(chat.lineSeconds);
        Assert.Equal(0, shown.ChildCount);
        Assert.Equal(2, chat.Lines.Count()); // the scroll-back keeps them
    }

    [Fact]
    public void Offline_there_is_no_chat_to_open()
    {
        using var m = new OfflineMatch(bots: 0);
        var chat = ChatSystem.instance!;
        m.World.Input.SetKey(KeyCode.Enter, true);
        m.Test.Step();
        m.World.Input.SetKey(KeyCode.Enter, false);
        m.Test.Step();

        Assert.Null(chat.chatClient);
        Assert.False(chat.IsOpen);
        using (m.World.MakeCurrent()) Assert.False(UiInput.KeyboardConsumed);
    }
}
