namespace Skirmish.Game.Menus;

/// <summary>Marks a field that holds a text id, so tools can offer the text list for it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LocalizeIDAttribute : Attribute
{
}

/// <summary>The text id that names one member of an enumeration on screen.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LocalizedEnumValueAttribute : Attribute
{
    public LocalizedEnumValueAttribute(int textID)
    {
        TextID = textID;
    }

    public int TextID { get; }
}
