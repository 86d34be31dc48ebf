using Skirmish.Engine;
using Skirmish.Game.Character;

namespace Skirmish.Game.Lobby;

/// <summary>Values carried across scene changes: the menu's one-time message, the next scene, the chosen character.</summary>
public static class DataCarrier
{
    private sealed class State
    {
        public string message = "";
        public string sceneToLoad = "";
        public int chosenCharacter;
        public CharacterData[]? characters;
    }

    private static readonly WorldLocal<State> s_State = new(() => new State());

    public const string LoadingScreenScene = "LoadingScreen";

    /// <summary>A one-time message the main menu shows and then empties.</summary>
    public static string message { get => s_State.Value.message; set => s_State.Value.message = value ?? ""; }

    public static string sceneToLoad { get => s_State.Value.sceneToLoad; set => s_State.Value.sceneToLoad = value ?? ""; }

    /// <summary>Index of the character type chosen in the menu; sent as the "character" property on joining.</summary>
    public static int chosenCharacter { get => s_State.Value.chosenCharacter; set => s_State.Value.chosenCharacter = value; }

    /// <summary>The character types; a player's "character" property indexes this list.</summary>
    public static CharacterData[] characters
    {
        get => s_State.Value.characters ??= [.. CharacterTypes.All];
        set => s_State.Value.characters = value;
    }

    /// <summary>Goes to <paramref name="sceneName"/> through the loading scene (straight there when the game has no loading scene).</summary>
    public static void LoadScene(string sceneName)
    {
        sceneToLoad = sceneName;
        var scenes = World.Current.Scenes;
        if (scenes.IsRegistered(LoadingScreenScene)) scenes.LoadScene(LoadingScreenScene);
        else if (scenes.IsRegistered(sceneName)) scenes.LoadScene(sceneName);
        else MyDebug.LogError($"There is no scene '{sceneName}' to go to.");
    }
}
