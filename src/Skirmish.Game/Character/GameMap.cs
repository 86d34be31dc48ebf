using Skirmish.Engine;

namespace Skirmish.Game.Character;

/// <summary>
/// A map's own match settings, carried by the map as an object of class "GameMap": the name players see,
/// which power-ups appear on it and the effect of falling into its dead zone.
/// </summary>
public sealed class GameMap : Component
{
    /// <summary>The map's name as players see it.</summary>
    public string displayName = "";
    /// <summary>A power-up's id is its index here.</summary>
    public PowerUp[] spawnablePowerUps = [];
    /// <summary>Template shown where a character fell into the dead zone, or none.</summary>
    public string? deadZoneVFX;

    protected override void Awake()
    {
        // A level built without its own settings still offers every power-up.
        if (spawnablePowerUps.Length == 0) spawnablePowerUps = [.. PowerUps.Standard];
    }
}
