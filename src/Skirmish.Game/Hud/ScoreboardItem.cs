using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Menus;
using Skirmish.Net;

namespace Skirmish.Game.Hud;

/// <summary>One row of the scoreboard: a participant's name (in its own colour for the local player), kills, deaths and score.</summary>
public sealed class ScoreboardItem : Component
{
    public const float Height = 36;

    public Color others = UiTheme.Text;
    public Color you = UiTheme.Primary;
    public Label? nameText, killsText, deathsText, scoreText;
    public Image? background;
    public NetPlayer? represented;

    /// <summary>A row under <paramref name="parent"/> (a column): name on the left, the three numbers in columns to the right.</summary>
    public static ScoreboardItem Create(Transform parent)
    {
        var rt = UiFactory.Rect(parent, "Scoreboard Row", stretch: false);
        rt.SizeDelta = new Vector2(0, Height);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = UiTheme.Row;
        bg.CornerRadius = 8;
        bg.RaycastTarget = false;
        var item = rt.GameObject.AddComponent<ScoreboardItem>();
        item.background = bg;
        item.GameObject.AddComponent<LayoutElement>().PreferredHeight = Height;
        item.nameText = Cell(rt.Transform, "Name", 0, 0.55f, TextAnchor.MiddleLeft, 14);
        item.killsText = Cell(rt.Transform, "Kills", 0.55f, 0.7f, TextAnchor.MiddleCenter, 0);
        item.deathsText = Cell(rt.Transform, "Deaths", 0.7f, 0.85f, TextAnchor.MiddleCenter, 0);
        item.scoreText = Cell(rt.Transform, "Score", 0.85f, 1, TextAnchor.MiddleCenter, 0);
        item.scoreText.Bold = true;
        return item;
    }

    /// <summary>A label filling the row between two shares of its width.</summary>
    internal static Label Cell(Transform row, string name, float from, float to, TextAnchor alignment, float inset, float size = UiTheme.BodySize - 2)
    {
        var label = UiFactory.Label(row, "", size, UiTheme.Text, alignment, name: name);
        var rt = label.RectTransform;
        rt.AnchorMin = new Vector2(from, 0);
        rt.AnchorMax = new Vector2(to, 1);
        rt.OffsetMin = new Vector2(inset, 0);
        rt.OffsetMax = new Vector2(-4, 0);
        label.Wrap = false;
        return label;
    }

    /// <summary>Shows <paramref name="player"/> with its counters; <paramref name="isLocal"/> marks the local player's row.</summary>
    public void Set(NetPlayer player, bool isLocal, int kills, int deaths, int score)
    {
        ArgumentNullException.ThrowIfNull(player);
        represented = player;
        if (nameText is not null)
        {
            nameText.Color = isLocal ? you : others;
            nameText.Text = HudTexts.DisplayName(player.NickName);
        }
        if (killsText is not null) killsText.Text = HudTexts.Number(kills);
        if (deathsText is not null) deathsText.Text = HudTexts.Number(deaths);
        if (scoreText is not null) scoreText.Text = HudTexts.Number(score);
        if (background is not null) background.Color = isLocal ? UiTheme.Row with { B = UiTheme.Row.B + 0.08f } : UiTheme.Row;
    }
}
