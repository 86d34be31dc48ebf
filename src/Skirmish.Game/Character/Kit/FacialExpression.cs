using Skirmish.Engine;

namespace Skirmish.Game.Character.Kit;

/// <summary>
/// One face a character can make. The eyes are the character's eyes style (the same in every
/// expression); brows, mouth and how open the eyes are make the expression.
/// </summary>
public sealed class FacialExpression
{
    public FacialExpression(string name) => Name = name;

    public string Name { get; }
    public Sprite? Eyes { get; set; }
    public Sprite? Brows { get; set; }
    public Sprite? Mouth { get; set; }

    /// <summary>1 open, 0 shut (the eyes are not drawn), in between squinting.</summary>
    public float EyesOpen { get; set; } = 1;

    /// <summary>Drawn over the eyes, for faces with no eyes to see (crosses when dead).</summary>
    public Sprite? Overlay { get; set; }
}

/// <summary>The expressions every kit character knows.</summary>
public static class ExpressionNames
{
    public const string Default = "Default";
    public const string Angry = "Angry";
    public const string Hurt = "Hurt";
    public const string Happy = "Happy";
    public const string Dead = "Dead";
}
