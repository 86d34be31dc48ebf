using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;
using Skirmish.Net;

namespace Skirmish.Game.Hud;

/// <summary>
/// The in-match menu: Escape opens it (and closes it again), with Resume, Options and Leave match. It is
/// the match's <see cref="IMatchHud"/>: while it is open the local character takes no input, and offline
/// the match all but stands still (online the others play on, so it never pauses). When the match is over
/// it takes the player back to the main menu after <see cref="returnToMenuDelay"/> seconds.
/// </summary>
public sealed class PauseMenu : Component, IMatchHud, IEventListener<MatchEnded>
{
    /// <summary>The time scale of a paused offline match: not 0, so timers and fades keep a pulse.</summary>
    public const float PausedTimeScale = 0.0001f;

    public GameManager? gm;
    public ControlsManager? controls;
    public GameObject? menuPanel;
    public Button? resumeButton;
    /// <summary>Shown once there are options to set in a match (the volumes); hidden until then.</summary>
    public Button? optionsButton;
    public Button? leaveButton;
    /// <summary>Real seconds the end of a match stays on screen before the game goes back to the menu.</summary>
    public float returnToMenuDelay = 8;

    private bool m_PausedTime;
    private bool m_TextFieldHadKeyboard;
    private double m_ReturnAt = -1;
    private Action? m_OnMenuRequested;

    public bool isMenuShown => menuPanel is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>Real time at which the game goes back to the menu by itself; negative while none is due.</summary>
    public double returnToMenuAt => m_ReturnAt;

    /// <summary>Builds the menu's canvas (closed) for the match of <paramref name="match"/>.</summary>
    public static PauseMenu Create(GameManager match, ControlsManager? controls)
    {
        ArgumentNullException.ThrowIfNull(match);
        Canvas canvas = UiFactory.Canvas("Pause Menu", sortOrder: 50);
        Transform root = canvas.Transform;
        var menu = canvas.GameObject.AddComponent<PauseMenu>();
        menu.gm = match;
        menu.controls = controls;

        // A veil over the whole match: it also keeps clicks from reaching anything under it.
        Image veil = UiFactory.Image(root, new Color(0.02f, 0.03f, 0.08f, 0.6f), "Menu Panel");
        menu.menuPanel = veil.GameObject;
        Image panel = UiFactory.Panel(veil.Transform, "Pause Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 300));
        // The panel fits its buttons, so it stays snug when the options button shows or hides.
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = UiTheme.Spacing;
        column.ChildForceExpandWidth = true;
        column.Padding = new UiPadding(UiTheme.Padding);
        panel.GameObject.AddComponent<ContentSizeFitter>();
        UiFactory.Label(column.Transform, LocalizationManager.GetLocalizedText(TextIds.Paused), UiTheme.HeadingSize, UiTheme.Text,
            TextAnchor.MiddleCenter, bold: true, "Title").Size(height: 56);
        menu.resumeButton = UiFactory.Button(column.Transform, LocalizationManager.GetLocalizedText(TextIds.Resume), ButtonStyle.Primary,
            menu.Resume, "Resume Button").Size(height: UiTheme.ButtonHeight);
        menu.optionsButton = UiFactory.Button(column.Transform, LocalizationManager.GetLocalizedText(TextIds.Options), ButtonStyle.Secondary,
            name: "Options Button").Size(height: UiTheme.ButtonHeight);
        menu.optionsButton.GameObject.SetActive(false);
        menu.leaveButton = UiFactory.Button(column.Transform, LocalizationManager.GetLocalizedText(TextIds.LeaveMatch), ButtonStyle.Danger,
            menu.LeaveMatch, "Leave Button").Size(height: UiTheme.ButtonHeight);
        veil.GameObject.SetActive(false);
        return menu;
    }

    protected override void OnEnable()
    {
        m_OnMenuRequested ??= OnMenuRequested;
        if (controls is not null) controls.MenuRequested += m_OnMenuRequested;
        GameObject.World.Events.Listen<MatchEnded>(this);
    }

    protected override void OnDisable()
    {
        if (controls is not null && m_OnMenuRequested is not null) controls.MenuRequested -= m_OnMenuRequested;
        GameObject.World.Events.Unlisten<MatchEnded>(this);
    }

    /// <summary>Escape belongs to a text field that had the keyboard (the chat line closes first), else it toggles the menu.</summary>
    private void OnMenuRequested()
    {
        if (m_TextFieldHadKeyboard || UiInput.KeyboardConsumed) return;
        ShowMenu(!isMenuShown);
    }

    public void OnEvent(in MatchEnded e)
    {
        if (e.Match == gm) m_ReturnAt = Time.UnscaledElapsed + returnToMenuDelay;
    }

    protected override void Update()
    {
        if (m_ReturnAt >= 0 && Time.UnscaledElapsed >= m_ReturnAt)
        {
            m_ReturnAt = -1;
            LeaveMatch();
        }
    }

    // Read after the frame's input, so an Escape that ends an edit next frame is still the field's.
    protected override void LateUpdate() => m_TextFieldHadKeyboard = UiInput.KeyboardConsumed;

    /// <summary>Opens or closes the menu; offline it also stops or restarts the match's time.</summary>
    public void ShowMenu(bool show)
    {
        if (RoomClient.Current.OfflineMode)
        {
            Time.TimeScale = show ? PausedTimeScale : 1;
            m_PausedTime = show;
        }
        else if (m_PausedTime)
        {
            // The room went online under an open menu: it must not stay paused.
            Time.TimeScale = 1;
            m_PausedTime = false;
        }
        if (menuPanel is { IsDestroyed: false } panel && panel.ActiveSelf != show) panel.SetActive(show);
    }

    public void Resume() => ShowMenu(false);

    /// <summary>Leaves the room; the match manager then goes back to the main menu.</summary>
    public void LeaveMatch()
    {
        if (gm is { IsDestroyed: false } match) match.QuitMatch();
    }

    protected override void OnDestroy()
    {
        // Whatever removes the menu (leaving the scene above all) must not leave the game paused.
        GameObject.World.Time.TimeScale = 1;
        m_PausedTime = false;
    }
}
