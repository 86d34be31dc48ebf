using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Ui;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;

namespace Skirmish.Game.Menus;

/// <summary>
/// The "MainMenu" scene: the title, a quick match offline or online, Quit, and the one-time message left in
/// <see cref="DataCarrier.message"/> (why the last game ended early: a map that cannot be loaded, a lost
/// connection) shown to the player once. Every way out of a match lands here.
/// </summary>
public sealed class MainMenu : Component
{
    public const string SceneName = GameManager.MainMenuScene;

    public Button? offlineButton;
    public Button? onlineButton;
    public Button? quitButton;
    public GameObject? messagePopupObj;
    public Label? messagePopupText;

    /// <summary>Registers the menu scene; the installer calls it.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, _ => Build());
    }

    /// <summary>Goes to the menu, which shows <paramref name="message"/> once.</summary>
    public static void Show(string message)
    {
        DataCarrier.message = message;
        DataCarrier.LoadScene(SceneName);
    }

    /// <summary>
    /// A map that cannot be loaded goes back to the menu with the reason: a match does that itself (it leaves
    /// its room first); any other scene built from a map is replaced by the menu here. False for every other failure.
    /// </summary>
    public static bool TryRecover(SceneLoadOperation load)
    {
        ArgumentNullException.ThrowIfNull(load);
        if (load.Error is not LevelFormatException map) return false;
        if (GameManager.instance is null) Show(GameMaps.CannotLoadMessage(map.File, map));
        return true;
    }

    private static string Text(int id) => LocalizationManager.GetLocalizedText(id);

    private static MainMenu Build()
    {
        Canvas canvas = UiFactory.Canvas("Main Menu");
        Transform root = canvas.Transform;
        UiFactory.Backdrop(root);
        var menu = canvas.GameObject.AddComponent<MainMenu>();

        Label title = UiFactory.Label(root, Text(TextIds.GameTitle), 84, UiTheme.Primary, TextAnchor.MiddleCenter, bold: true, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(800, 110));

        VerticalLayoutGroup column = UiFactory.Column(root, UiTheme.Spacing, "Buttons");
        column.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(340, 3 * UiTheme.ButtonHeight + 2 * UiTheme.Spacing));
        menu.offlineButton = UiFactory.Button(column.Transform, Text(TextIds.QuickMatchOffline), ButtonStyle.Primary, menu.QuickMatchOffline, "Offline Button")
            .Size(height: UiTheme.ButtonHeight);
        menu.onlineButton = UiFactory.Button(column.Transform, Text(TextIds.QuickMatchOnline), ButtonStyle.Secondary, menu.QuickMatchOnline, "Online Button")
            .Size(height: UiTheme.ButtonHeight);
        menu.quitButton = UiFactory.Button(column.Transform, Text(TextIds.Quit), ButtonStyle.Danger, menu.Quit, "Quit Button")
            .Size(height: UiTheme.ButtonHeight);

        // The message pops up over the menu and keeps the buttons under it until it is closed.
        Image veil = UiFactory.Image(root, new Color(0.02f, 0.03f, 0.08f, 0.6f), "Message Popup");
        menu.messagePopupObj = veil.GameObject;
        Image panel = UiFactory.Panel(veil.Transform, "Message Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 280));
        VerticalLayoutGroup content = UiFactory.Column(panel.Transform, UiTheme.Spacing, "Content");
        content.Padding = new UiPadding(UiTheme.Padding);
        menu.messagePopupText = UiFactory.Label(content.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleCenter, name: "Message")
            .Size(height: 150);
        // The message may quote a file or a server's words: shown as written, never as markup.
        menu.messagePopupText.RichText = false;
        menu.messagePopupText.Wrap = true;
        UiFactory.Button(content.Transform, Text(TextIds.Ok), ButtonStyle.Primary, menu.CloseMessage, "OK Button").Size(height: UiTheme.ButtonHeight);
        veil.GameObject.SetActive(false);
        return menu;
    }

    protected override void Start()
    {
        // The match keeps the screen awake; the menu leaves it to the device.
        Screen.KeepAwake = false;
        Time.TimeScale = 1;
    }

    protected override void Update()
    {
        string message = DataCarrier.message;
        if (message.Length == 0) return;
        if (messagePopupText is not null) messagePopupText.Text = message;
        messagePopupObj?.SetActive(true);
        // Each message is shown once.
        DataCarrier.message = "";
    }

    public void QuickMatchOffline() => QuickMatch.Begin(online: false);

    public void QuickMatchOnline() => QuickMatch.Begin(online: true);

    public void Quit() => Application.Quit();

    public void CloseMessage() => messagePopupObj?.SetActive(false);
}
