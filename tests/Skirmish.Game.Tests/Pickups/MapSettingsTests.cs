/*
 * Checks the GameMap settings that a level carries, from the map file's text to the built
 * component. The shipped maps are loaded by path and tested for the content a match relies on,
 * while the other tests splice a settings object into the small TinyMap JSON, read it with
 * TiledMapReader and build it with LevelBuilder. Those cover the parsed values, the defaults for
 * absent properties and the error messages.
 */
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game.Character;
using Skirmish.Game.Lobby;
using Skirmish.Game.Tests.Content;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Pickups;

public sealed class MapSettingsTests
{
    [Theory]
    [MemberData(nameof(ShippedMapTests.Maps), MemberType = typeof(ShippedMapTests))]
    public void A_shipped_map_carries_its_name_and_power_ups_that_heal_arm_with_grenades_and_refill_the_load(string map)
    {
        using var w = GameTestWorld.Create();
        var info = LevelBuilder.Build(LevelBuilder.Load(map));
        var settings = new List<GameMap>();
        info.GameObject.GetComponentsInChildren(settings);
        var gameMap = Assert.Single(settings);
        Assert.Equal(GameMaps.All.Single(m => m.scenePath == map).displayName, gameMap.displayName);
        var offered = gameMap.spawnablePowerUps;
        Assert.Contains(offered, p => p.addedHealth > 0);
        Assert.Contains(offered, p => p.addedGrenade > 0);
        Assert.Contains(offered, p => p.fullRefillAmmo);
        Assert.All(offered, p => Assert.NotNull(p.icon));
        // The effect is looked up by name among the world's templates, so a misspelt name fails
        // here and not when the pickup is taken.
        Assert.All(offered, p => Assert.True(w.World.Templates.Contains(p.pickUpEffect!), $"{p} has no effect"));
        Assert.NotEmpty(LevelLayout.Of(info).WeaponSpawnPoints);
        Assert.NotEmpty(LevelLayout.Of(info).PowerUpSpawnPoints);
    }

    /// <summary>
    /// PROPS is replaced by the property list, and the trailing comma lets the object stand
    /// directly before another one in the array.
    /// </summary>
    private const string Settings = """{ "id": 11, "name": "Settings", "class": "GameMap", "point": true, "x": 16, "y": 16, "properties": [ PROPS ] },""";
    /// <summary>
    /// This must match the text in TinyMap.Json exactly: Replace leaves the map unchanged when it
    /// finds nothing, and the settings would silently be missing.
    /// </summary>
    private const string Anchor = """{ "id": 1, "name": "", "class": "LevelBounds",""";

    private static string WithSettings(string props, int copies = 1) =>
        TinyMap.Json.Replace(Anchor, string.Concat(Enumerable.Repeat(Settings.Replace("PROPS", props), copies)) + Anchor);

    /// <summary>
    /// Names match whatever their case and surrounding spaces, and the listed order is kept: Ammo
    /// stays ahead of Medkit, although the full set starts with Medkit. Each row also leaves out
    /// the other property, which shows its default.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "spawnablePowerUps", "type": "string", "value": "ammo,  Medkit" }""", "Tiny", "Ammo,Medkit")]
    [InlineData("""{ "name": "displayName", "type": "string", "value": "Tiny Yard" }""", "Tiny Yard", "Medkit,Grenades,Ammo")]
    public void A_maps_power_ups_are_named_in_id_order_and_a_map_without_them_offers_all(string props, string name, string expected)
    {
        using var w = GameTestWorld.Create();
        var info = LevelBuilder.Build(TiledMapReader.Read(WithSettings(props), "Maps/Tiny.tmj"));
        var gameMap = info.GameObject.GetComponentInChildren<GameMap>()!;
        Assert.Equal(name, gameMap.displayName);
        Assert.Equal(expected, string.Join(",", gameMap.spawnablePowerUps.Select(p => p.name)));
    }

    public static TheoryData<string, string> Mistakes() => new()
    {
        { WithSettings("""{ "name": "spawnablePowerUps", "type": "string", "value": "Medkit, Jetpack" }"""), "object 11 'Settings': property 'spawnablePowerUps': there is no power-up named 'Jetpack'" },
        { WithSettings("""{ "name": "spawnablePowerUps", "type": "string", "value": " , " }"""), "property 'spawnablePowerUps' names no power-up" },
        { WithSettings("""{ "name": "displayName", "type": "string", "value": "A" }""", copies: 2), "the map has more than one GameMap" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_maps_settings_that_do_not_fit_are_a_map_error_naming_the_object(string json, string expected)
    {
        using var w = GameTestWorld.Create();
        // Reading and building both happen inside the lambda, so the error may come from either
        // stage.
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Build(TiledMapReader.Read(json, "Maps/Tiny.tmj")));
        Assert.StartsWith("Maps/Tiny.tmj: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
