using Skirmish.Engine;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests;

/// <summary>A headless test world with the whole game installed on it, as the desktop host does.</summary>
public static class GameTestWorld
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    public static TestWorld Create(GameOptions? options = null, WorldOptions? world = null)
    {
        var test = new TestWorld((world ?? new WorldOptions()) with { ContentRoot = world?.ContentRoot ?? ContentRoot });
        GameInstaller.Install(test.World, options ?? new GameOptions());
        return test;
    }

    /// <summary>A game world whose room client sits alone in an offline room, as a solo match has it.</summary>
    public static TestWorld CreateInOfflineRoom()
    {
        var test = Create();
        var client = Skirmish.Net.RoomClient.Current;
        client.OfflineMode = true;
        test.Step(2);
        client.CreateRoom("solo", new Skirmish.Net.RoomOptions { MaxPlayers = 1 });
        test.Step(2);
        Assert.True(client.InRoom);
        return test;
    }
}
