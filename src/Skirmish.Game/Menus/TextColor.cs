namespace Skirmish.Game.Menus;

public enum TextColor
{
    Green = 0,
    Red = 1,
    White = 2,
    Yellow = 3,
    Purple = 4,
    Blue = 5,
}

public static class TextColorExt
{
    /// <summary>A format with one {0} slot that paints the text; colours without a tag leave it plain.</summary>
    public static string GetTextColorFormat(this TextColor color) => color switch
    {
        TextColor.Green => "<color=#00ff00ff>{0}</color>",
        TextColor.Red => "<color=#ff0000ff>{0}</color>",
        TextColor.White => "<color=#ffffffff>{0}</color>",
        _ => "{0}",
    };
}
