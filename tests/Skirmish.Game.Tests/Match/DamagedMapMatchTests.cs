/*
 * Starts an offline match on a damaged map and checks that the player lands in the menu with the
 * reason, out of the room and without a component error. Each case works on its own temporary copy
 * of the game content, so the real map stays untouched.
 */
using Skirmish.Engine;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Match;

public sealed class DamagedMapMatchTests
{
    private static void CopyFolder(string from, string to)
    {
        // Folders come first, since File.Copy does not create them. It does not overwrite either,
        // so the target must start out empty.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// The first case breaks off in the middle of the JSON. The second parses, but an 80x36 layer
    /// needs 2880 tiles and has 2.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 80, ", "not valid JSON")]
    [InlineData("{ \"width\": 80, \"height\": 36, \"tilewidth\": 32, \"tileheight\": 32, \"layers\": [ { \"name\": \"Ground\", \"type\": \"tilelayer\", \"width\": 80, \"height\": 36, \"data\": [1, 2] } ] }",
        "layer 'Ground': the layer is 80x36 but has 2 tiles")]
    public void A_match_on_a_damaged_map_goes_back_to_the_menu_with_the_reason_and_nothing_is_thrown(string damaged, string problem)
    {
        // Declared before the world, so it is disposed after it and the folder outlives its user.
        using var content = new TempFolder();
        CopyFolder(MatchRoom.ContentRoot, content.Path);
        File.WriteAllText(Path.Combine(content.Path, "Maps", "Foundry.tmj"), damaged);
        // The test world rethrows whatever game code lets escape, so a crash would fail the test.
        using var t = GameTestWorld.Create(new GameOptions { TuneMatch = gm => gm.ui = new RecordingHud() }, new WorldOptions { ContentRoot = content.Path, Name = "offline" });
        var client = RoomClient.Current;
        client.NickName = "Ann#1001";
        client.OfflineMode = true;
        // The return to the menu needs a scene under that name, and a bare one is enough.
        t.World.Scenes.Register(GameManager.MainMenuScene, scene => { _ = new GameObject("menu"); });
        client.CreateRoom(null, MatchRoom.Options(3, 2));
        t.Step();
        MatchRoom.WriteJoinProperties(client);

        t.World.Scenes.LoadScene(GameScene.Name);
        Assert.True(t.Host.RunUntil(() => t.World.Scenes.ActiveScene.Name == GameManager.MainMenuScene, 5), "the game never went back to the menu");

        Assert.StartsWith("The map Foundry cannot be loaded: Maps/Foundry.tmj: ", DataCarrier.message);
        Assert.Contains(problem, DataCarrier.message);
        Assert.False(client.InRoom);
        Assert.Equal(0, t.World.ComponentErrorCount);
    }
}
