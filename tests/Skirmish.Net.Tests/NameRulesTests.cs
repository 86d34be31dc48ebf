/*
 * Connects room clients to an in-process server and checks what becomes of the strings they
 * choose. A version or room name holding forbidden characters is refused, while a nick is stripped
 * of them and kept. Each test steps the fixture until the outcome shows in client state or the
 * callback log, then asserts on it.
 */
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

/// <summary>What clients name (versions, rooms, nicks) reaches other players and the log, so the server keeps it plain.</summary>
public sealed class NameRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row too, so RoomCount starts at zero every time.
    /// </summary>
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void A_version_with_a_line_break_cannot_reach_another_versions_rooms()
    {
        // Rooms were once found by version + "\n" + name: this pair would have met the "0.1" room "foo\nbar".
        var tricky = m_Net.Add("tricky");
        Assert.True(tricky.Client.ConnectUsingSettings(NetFixture.Version + "\nfoo"));
        // Waiting for either outcome makes a wrongly accepted version fail at the next assertion
        // rather than as a timeout.
        m_Net.Until(() => tricky.Log.Disconnected is not null || tricky.Client.IsConnectedAndReady, "the server answers");
        Assert.False(tricky.Client.IsConnectedAndReady);
        Assert.Equal(DisconnectCause.HandshakeRefused, tricky.Log.Disconnected);

        var honest = m_Net.Connect("honest");
        honest.Run(() => honest.Client.JoinRoom("foo\nbar"));
        m_Net.Until(() => honest.Log.Has("joinFailed"), "the join fails");
        Assert.False(honest.Client.InRoom);
    }

    [Theory]
    [InlineData("clear\u001b[2Jscreen")]
    [InlineData("two\nlines")]
    [InlineData("carriage\rreturn")]
    [InlineData("nul\0byte")]
    [InlineData("right\u202Eto left")]
    [InlineData("isolate\u2067d")]
    [InlineData("line\u2028separator")]
    public void Room_names_with_control_characters_or_direction_overrides_are_refused_to_their_creator(string name)
    {
        var a = m_Net.Connect("a");
        a.Run(() => a.Client.CreateRoom(name, NetFixture.Options()));
        m_Net.Until(() => a.Log.Has("createFailed") || a.Client.InRoom, "the server answers");
        Assert.False(a.Client.InRoom);
        Assert.Equal(ErrorCode.InvalidOperation, a.Log.CreateFailedCode);
        Assert.Equal(0, m_Net.Server.RoomCount);
    }

    [Fact]
    public void Nicks_are_cleaned_of_control_characters_line_breaks_and_direction_overrides()
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Add("b\u001b[31m\r\n\u202Eevil\0");
        Assert.True(b.Client.ConnectUsingSettings(NetFixture.Version));
        m_Net.Until(() => b.Client.IsConnectedAndReady, "b connects");
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        // Only the escape character itself goes, so the printable "[31m" after it stays; CR, LF,
        // U+202E and NUL vanish without a replacement.
        Assert.Equal("b[31mevil", a.Client.PlayerListOthers.Single().NickName);
        Assert.Equal("b[31mevil", b.Client.LocalPlayer.NickName);

        b.Run(() => b.Client.NickName = "\u2066new\tnick\u2069");
        // Any change ends the wait, so a badly cleaned nick shows its value in the assertion
        // below; the tab must leave no space.
        m_Net.Until(() => a.Client.PlayerListOthers.Single().NickName != "b[31mevil", "a sees the new nick");
        Assert.Equal("newnick", a.Client.PlayerListOthers.Single().NickName);
    }
}
