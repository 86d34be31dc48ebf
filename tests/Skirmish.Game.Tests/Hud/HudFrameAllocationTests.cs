using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Hud;

/// <summary>A still match redraws its full HUD every frame: once warm, those frames allocate nothing.</summary>
[Collection(AllocationMeasures.Name)]
public sealed class HudFrameAllocationTests
{
    private static long FramesAllocate(OfflineMatch m, UiDrawList list, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            m.Test.Step();
            UiSystem.Get().BuildDrawList(list);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_full_hud_allocates_nothing_per_frame_alive_with_low_ammunition_and_then_dead()
    {
        using var m = new OfflineMatch(bots: 2, tune: gm =>
        {
            gm.invulnerabilityDuration = 0;
            gm.showEnemyHealth = true;
        });
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var hud = GameObject.FindObjectOfType<UIManager>()!;
        hud.feedLineSeconds = float.MaxValue;
        for (int i = 0; i < hud.maxFeedLines; i++) hud.DisplayMessage($"Bot1 killed Bot{i}", UIManager.MessageType.Normal);
        m.World.Input.SetKey(KeyCode.Tab, true);
        var weapon = ((CharacterArms)gm.ourPlayer!.arms!).curWeapon!;
        weapon.curAmmo = 1;
        var list = new UiDrawList();

        // Warm: the low-ammunition pulse, the clock's seconds and the draw list reach their size, and a damage
        // number comes and goes once (its pool and the number's text are made).
        Rpcs.Hurt.Send(m.CharacterOf("Bot1").NetView, "Bot2", 10, false);
        FramesAllocate(m, list, 120);
        Assert.True(hud.lowAmmoText!.GameObject.ActiveInHierarchy);
        Assert.True(hud.scoreboardObj!.ActiveInHierarchy);
        Assert.Equal(0, FramesAllocate(m, list, 120));

        // A first death shows every number of the respawn countdown once: their texts and measures are kept
        // for the whole process, so which test shows one first is up to the order tests run in.
        Rpcs.Hurt.Send(gm.ourPlayer.NetView, "Bot1", 500, false);
        FramesAllocate(m, list, 30);
        Assert.True(gm.dead);
        for (int frame = 0; gm.dead && frame < 60 * (gm.respawnTime + 2); frame++) FramesAllocate(m, list, 1);
        Assert.False(gm.dead);
        FramesAllocate(m, list, 30);

        Rpcs.Hurt.Send(gm.ourPlayer!.NetView, "Bot1", 500, false);
        FramesAllocate(m, list, 30);
        Assert.True(hud.deadPanel!.ActiveInHierarchy);
        // The respawn countdown changes its number, and the hit's damage number fades, while measured.
        Assert.Equal(0, FramesAllocate(m, list, 90));
        Assert.True(gm.dead);
    }

    [Fact]
    public void Kills_read_in_the_feed_allocate_nothing_once_its_lines_and_those_pairs_of_names_have_been_shown()
    {
        using var m = new OfflineMatch(bots: 2);
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var hud = GameObject.FindObjectOfType<UIManager>()!;
        // Short lines, so some run out and come back while measured.
        hud.feedLineSeconds = 0.3f;
        string me = RoomClient.Current.LocalPlayer.NickName;
        (string Dying, string Killer)[] kills = [("Bot1", "Bot2"), ("Bot2", me), (me, "Bot1"), ("Bot1", "Bot1"), ("Bot2", "Bot1"), (me, me)];
        var list = new UiDrawList();
        long KillsAllocate(int rounds)
        {
            long total = 0;
            for (int r = 0; r < rounds; r++)
            {
                foreach (var (dying, killer) in kills)
                {
                    // The HUD's own handler: the match kit's recorder listens to the same event and keeps a log.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    hud.OnEvent(new SomeoneKilledSomeone(dying, killer));
                    total += GC.GetAllocatedBytesForCurrentThread() - before;
                    total += FramesAllocate(m, list, 4);
                }
                total += FramesAllocate(m, list, 30);
            }
            return total;
        }

        KillsAllocate(3);
        Assert.Equal(0, KillsAllocate(3));

        // The lines ran out meanwhile; the next message reads on one of them, alone on screen.
        Assert.Empty(hud.FeedLines);
        hud.OnEvent(new SomeoneKilledSomeone("Bot2", me));
        Assert.Equal("You killed Bot2", RichTextParser.Strip(hud.FeedLines[^1].GameObject.GetComponentInChildren<Label>()!.Text));
        Assert.Equal(hud.killColor, hud.FeedLines[^1].GameObject.GetComponentInChildren<Label>()!.Color);
        Assert.Single(hud.FeedLines);
        Assert.Single(hud.messagePanel!.Children, c => c.GameObject.ActiveSelf);
        Assert.Equal(hud.maxFeedLines, hud.messagePanel.ChildCount);
    }
    [Fact]
    public void A_first_kill_between_any_two_participants_allocates_nothing_also_when_it_fills_the_feed_as_never_before()
    {
        using var m = new OfflineMatch(bots: 3);
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var hud = GameObject.FindObjectOfType<UIManager>()!;
        var list = new UiDrawList();
        FramesAllocate(m, list, 60);
        string me = RoomClient.Current.LocalPlayer.NickName;
        // One kill shown and gone: the feed's own first-call costs are not what is measured.
        hud.feedLineSeconds = 0.1f;
        hud.OnEvent(new SomeoneKilledSomeone("Bot1", "Bot3"));
        FramesAllocate(m, list, 30);
        Assert.Empty(hud.FeedLines);
        hud.feedLineSeconds = float.MaxValue;
        // Every kind of line, each pair of names for the first time, more lines at once than the feed holds.
        (string Dying, string Killer)[] kills = [("Bot1", "Bot2"), ("Bot3", me), (me, "Bot1"), ("Bot2", "Bot2"), (me, me), ("Bot3", "Bot1"), ("Bot2", "")];
        Assert.True(kills.Length > hud.maxFeedLines);
        long total = 0;
        foreach (var (dying, killer) in kills)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            hud.OnEvent(new SomeoneKilledSomeone(dying, killer));
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, total);
        Assert.Equal(hud.maxFeedLines, hud.FeedLines.Count);
        Assert.Equal("Bot1 killed Bot3", RichTextParser.Strip(hud.FeedLines[^2].GameObject.GetComponentInChildren<Label>()!.Text));
        Assert.Equal(hud.maxFeedLines, hud.messagePanel!.ChildCount);
    }

    [Fact]
    public void Every_number_the_hud_shows_has_its_text_once_the_match_has_started()
    {
        using var m = new OfflineMatch(bots: 2);
        m.Until(() => m.Manager.gameStarted, 6, "the match starts");
        // A hit of any size, an ammunition count, a score down to the cached negatives: none makes a text.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int v = -100; v < 1000; v++) _ = HudTexts.Number(v);
        for (int v = 0; v < 1000; v++) _ = DamagePopup.NumberText(v);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["-100", "-7", "0", "37", "999"], new[] { -100, -7, 0, 37, 999 }.Select(HudTexts.Number));
    }
}
