/*
 * Checks what GameInstaller puts into a world: services, templates, scenes, and options that stay
 * with their own world. Some tests get an installed world from GameTestWorld; others create bare
 * worlds, to leave the game out or to install two side by side. The last one follows the tuning
 * hook into a match started offline.
 */
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game.DevScenes;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests;

public class GameInstallerTests
{
    [Fact]
    public void Installing_registers_the_options_services_templates_and_every_scene_of_the_game()
    {
        var options = new GameOptions { PaintLevels = true };
        using var test = GameTestWorld.Create(options);
        var world = test.World;

        Assert.Same(options, world.Services.Get<GameOptions>());
        Assert.Contains("JumpPad", world.Services.Get<LevelObjectFactories>().ClassNames);
        Assert.Same(world.Services.Get<RoomClient>(), RoomClient.Current);
        Assert.True(world.Templates.Contains(NetTemplates.Character));
        string[] scenes = [GameScene.Name, QuickMatch.SceneName, Skirmish.Game.Menus.MainMenu.SceneName, .. GameMaps.All.Select(m => m.scenePath), .. DeveloperScenes.Names];
        Assert.All(scenes, name => Assert.True(world.Scenes.IsRegistered(name), $"'{name}' is not registered"));
    }

    [Fact]
    public void Installing_twice_on_one_world_is_refused()
    {
        using var test = GameTestWorld.Create();
        // GameTestWorld.Create has already installed the game, so this is the second install; the
        // error must name GameOptions, the service already there.
        var e = Assert.Throws<InvalidOperationException>(() => GameInstaller.Install(test.World, new GameOptions()));
        Assert.Contains(nameof(GameOptions), e.Message);
    }

    [Fact]
    public void A_world_without_the_game_says_what_is_missing_when_a_game_scene_needs_it()
    {
        using var test = new TestWorld(new WorldOptions { ContentRoot = GameTestWorld.ContentRoot });
        // Only the level scenes are registered, so the load gets far enough to ask for GameOptions
        // and fail there.
        GameMaps.RegisterLevelScenes(test.World);
        var e = Assert.ThrowsAny<Exception>(() => test.World.Scenes.LoadScene(GameMaps.All[0].scenePath));
        // The cause may arrive wrapped, so the inner exception's message is read when there is
        // one.
        Assert.Contains("No GameOptions is registered", (e.InnerException ?? e).Message);
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_their_own_options()
    {
        using var painted = new World(new WorldOptions { Name = "painted", ContentRoot = GameTestWorld.ContentRoot, RethrowComponentExceptions = true });
        using var bare = new World(new WorldOptions { Name = "bare", ContentRoot = GameTestWorld.ContentRoot, RethrowComponentExceptions = true });
        // Both installs come before either load: if options were shared, the second install's
        // PaintLevels = false would leave the painted world without sprites too.
        GameInstaller.Install(painted, new GameOptions { PaintLevels = true });
        GameInstaller.Install(bare, new GameOptions { PaintLevels = false });

        int Sprites(World w)
        {
            // GameObject lookups are static and use the current world, so each count must run
            // inside its own world's scope.
            using var scope = w.MakeCurrent();
            var op = w.Scenes.LoadSceneAsync(GameMaps.All[0].scenePath);
            for (int i = 0; i < 200 && !op.IsDone; i++) w.Step(1f / 60f);
            Assert.True(op.IsDone);
            var renderers = new List<SpriteRenderer>();
            GameObject.FindObjectsOfType(renderers);
            return renderers.Count;
        }

        Assert.True(Sprites(painted) > 20);
        Assert.Equal(0, Sprites(bare));
    }

    [Fact]
    public void The_match_tuning_hook_runs_on_the_match_manager_before_it_wakes()
    {
        int? lengthSeenAtStart = null;
        using var test = GameTestWorld.Create(new GameOptions
        {
            QuickMatch = new QuickMatchSettings { level = 2 },
            TuneMatch = gm =>
            {
                // Read before it is overwritten: 120 is the value the hook finds, and a null left
                // here would mean it never ran.
                lengthSeenAtStart = gm.gameLength;
                gm.gameLength = 42;
            },
        });
        RoomClient.Current.OfflineMode = true;
        test.World.Scenes.LoadScene(GameScene.Name);
        var gm = GameManager.instance!;
        Assert.Equal(120, lengthSeenAtStart);
        Assert.Equal(42, gm.gameLength);
        // The quick match level arrives as the chosen index, while the current index is still 0.
        Assert.Equal((2, 0), (gm.LevelManager.chosenLevelIdx, gm.LevelManager.currentLevelIdx));
    }
}
