using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Content.Art;

public enum LevelVisualKind { Platform, JumpPad, Barrel, Wall, DeadZone, Slope }

/// <summary>The look of a level object, centred on its object, for the level art to paint.</summary>
public sealed class LevelSpriteView : Component
{
    public LevelVisualKind Visual { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Centre of the picture relative to the object's position.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Outline of a slope, relative to the object's position.</summary>
    public IReadOnlyList<Vector2> Outline { get; set; } = [];
    public string Style { get; set; } = "";
    public int SortingOrder { get; set; }
}
