using System.Globalization;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Lobby;
using Skirmish.Game.Menus;

namespace Skirmish.Game.Match;

/// <summary>
/// What the player sees while the match's level is built and painted: the map's name and a bar that
/// fills with the load's progress, over everything, instead of an empty sky. It goes when the level is ready.
/// </summary>
public sealed class LevelLoadingView : Component, IEventListener<LevelReady>
{
    public GameManager? gm;
    public Image? bar;
    public Label? title;
    public Label? percent;
    private int m_ShownPercent = -1;
    private SceneLoadOperation? m_Titled;

    /// <summary>Draws over the HUD and the pause menu.</summary>
    public const int SortOrder = 900;

    public static LevelLoadingView Create(GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        var canvas = UiFactory.Canvas("Level Loading", SortOrder);
        var root = canvas.Transform;
        UiFactory.Backdrop(root);
        var view = canvas.GameObject.AddComponent<LevelLoadingView>();
        view.gm = gm;

        view.title = UiFactory.Label(root, "", 44, UiTheme.Primary, TextAnchor.MiddleCenter, bold: true, "Title");
        view.title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(900, 64));

        var track = UiFactory.Image(root, new Color(1, 1, 1, 0.12f), "Track", radius: 9);
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(560, 18));
        view.bar = UiFactory.Image(track.Transform, UiTheme.Primary, "Bar", radius: 9);
        view.bar.Filled = true;
        view.bar.FillAmount = 0;

        view.percent = UiFactory.Label(root, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleCenter, name: "Percent");
        view.percent.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(300, 32));
        return view;
    }

    protected override void OnEnable() => GameObject.World.Events.Listen<LevelReady>(this);

    protected override void OnDisable() => GameObject.World.Events.Unlisten<LevelReady>(this);

    protected override void Update()
    {
        var load = gm?.LevelLoad;
        if (load is null) return;
        if (load.Error is not null)
        {
            // The match goes back to the menu, which says why.
            GameObject.SetActive(false);
            return;
        }
        if (title is not null && m_Titled != load)
        {
            m_Titled = load;
            var map = GameMaps.All.FirstOrDefault(m => m.scenePath == load.Scene.Name);
            if (map is not null) title.Text = map.displayName;
        }
        if (bar is not null) bar.FillAmount = load.Progress;
        var shown = (int)MathF.Round(load.Progress * 100);
        if (shown != m_ShownPercent && percent is not null)
        {
            m_ShownPercent = shown;
            percent.Text = LocalizationManager.GetLocalizedText(TextIds.Loading) + " " + shown.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    public void OnEvent(in LevelReady e) => GameObject.SetActive(false);
}
