/*
 * Plays an offline match on the given level and watches the loading view frame by frame until the
 * manager is ready. The room is created and the join properties are written before the game scene
 * loads; the loop then steps the world itself.
 */
using Skirmish.Engine;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Match;

public class LevelLoadingViewTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_loading_view_covers_the_match_until_its_level_is_ready_and_its_bar_only_grows(int level)
    {
        using var test = GameTestWorld.Create(new GameOptions { QuickMatch = new QuickMatchSettings { level = level } }, new WorldOptions { Name = "loading" });
        var client = RoomClient.Current;
        client.NickName = "Ann#1001";
        client.OfflineMode = true;
        client.CreateRoom(null, MatchRoom.Options(3, 2));
        test.Step();
        MatchRoom.WriteJoinProperties(client);
        test.World.Scenes.LoadScene(GameScene.Name);
        var view = GameObject.FindObjectOfType<LevelLoadingView>() ?? throw new InvalidOperationException("no loading view in the match");
        var gm = GameManager.instance!;

        // Below any fill amount, so the first frame passes the comparison even with an empty bar.
        float last = -1;
        int frames = 0;
        while (!gm.IsReady)
        {
            Assert.True(view.GameObject.ActiveInHierarchy, $"the loading view went before the level was ready (frame {frames})");
            Assert.True(view.bar!.FillAmount >= last, $"the bar went back from {last} to {view.bar.FillAmount}");
            last = view.bar.FillAmount;
            test.Step();
            // The limit turns a level that never gets ready into a failure instead of an endless
            // loop.
            Assert.True(++frames < 600, "the level never became ready");
        }
        Assert.True(last >= 0.8f, $"the bar stood at {last} when the level was built");
        Assert.Equal(GameMaps.All[level].displayName, view.title!.Text);
        // The view has one more step to go after the match is ready.
        test.Step();
        Assert.False(view.GameObject.ActiveInHierarchy);
    }
}
