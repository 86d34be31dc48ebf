/*
 * Plays one kill among three clients in a shared room and reads the result from each client's own
 * HUD. Ann is client 0 and shoots, Bob is client 1 and dies, Cid is client 2 and watches. Each
 * client has its own world, so lookups go through that client's Run, and the test waits with Until
 * for network effects before it asserts.
 */
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Character;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Hud;

public sealed class OnlineHudTests
{
    private static UIManager HudOn(MatchClient c) => c.Run(() => GameObject.FindObjectOfType<UIManager>()!);

    /// <summary>
    /// Gives this client's own copy of the named player's character, or null while the client has
    /// no match manager yet.
    /// </summary>
    private static PlayerController? CharacterOf(MatchClient on, string nick) =>
        on.Run(() => on.Manager?.GetPlayerControllerOfPlayer(nick));

    /// <summary>
    /// Destroyed lines are left out and markup is stripped, so the feed compares as bare text.
    /// </summary>
    private static string[] Feed(MatchClient c) =>
        c.Run(() => HudOn(c).FeedLines.Where(l => !l.IsDestroyed).Select(l => RichTextParser.Strip(l.GameObject.GetComponentInChildren<Label>(true)!.Text)).ToArray());

    [Fact]
    public void Each_client_reads_a_kill_from_its_own_side_and_every_scoreboard_and_bar_follows()
    {
        // Without spawn protection the hit below counts as soon as the match runs.
        using var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; }, "Ann#1", "Bob#2", "Cid#3");
        m.MakeRoom(3);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        // Three clients times three characters: nine copies must exist before bars are counted or
        // a hit is sent.
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true } && m.Clients.All(o => CharacterOf(c, o.Nick) is not null)),
            "every character is everywhere and the match runs");
        // Every client has a bar over every character, its own marked; Bob's name reads without its number.
        foreach (var c in m.Clients)
        {
            var bars = c.Run(() =>
            {
                var found = new List<FloatingBar>();
                GameObject.FindObjectsOfType(found);
                return found;
            });
            Assert.Equal(3, bars.Count);
            // Comparing with a one-name list also proves that no second bar is marked as the
            // client's own.
            Assert.Equal([c.Nick], bars.Where(b => b.ownMarker!.ActiveSelf).Select(b => b.owner!.GetOwner()!.NickName));
            Assert.Contains("Bob", bars.Select(b => b.playerNameText!.Text));
        }

        var bobOnAnn = CharacterOf(m[0], "Bob#2")!;
        m[0].Run(() => Rpcs.Hurt.Send(bobOnAnn.NetView, "Ann#1", 500, false));
        // The shooter's own hit lights its hit marker; the others see the hit but it is not theirs.
        Assert.True(m[0].Run(() => HudOn(m[0]).crosshair!.HitShown));
        m.Until(() => m.Clients.All(c => Feed(c).Length > 0), "the kill reaches every feed");
        // Checked only after the kill has reached each feed; earlier, an unlit marker would prove
        // nothing.
        Assert.False(m[1].Run(() => HudOn(m[1]).crosshair!.HitShown));
        Assert.False(m[2].Run(() => HudOn(m[2]).crosshair!.HitShown));
        m.Until(() => m.Clients.All(c => c.Run(() => HudOn(c).ScoreboardRows.First().represented!.NickName == "Ann#1"
            && HudOn(c).ScoreboardRows.First().killsText!.Text == "1")), "every scoreboard puts Ann first with her kill");

        Assert.Equal(["You killed Bob"], Feed(m[0]));
        Assert.Equal(["Ann killed you"], Feed(m[1]));
        Assert.Equal(["Ann killed Bob"], Feed(m[2]));
        Assert.True(m[1].Run(() => HudOn(m[1]).deadPanel!.ActiveSelf), "Bob waits to respawn");
        Assert.False(m[0].Run(() => HudOn(m[0]).deadPanel!.ActiveSelf));
    }
}
