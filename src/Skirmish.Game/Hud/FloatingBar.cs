using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;

namespace Skirmish.Game.Hud;

/// <summary>
/// The name and health bar over a character, on the HUD: the local player's own in its colour with a
/// marker above and the weapon's fire-rate bar below; other characters' health only when the match shows
/// enemy health. When its character dies or is removed it goes out of sight and waits for the HUD to
/// give it to the next character.
/// </summary>
public sealed class FloatingBar : Component
{
    public const float Width = 84;

    public PlayerController? owner;
    /// <summary>The life of <see cref="owner"/> the bar is for: a removed character used again gets a bar of its own.</summary>
    public int ownerLife;
    /// <summary>World units above the character's position.</summary>
    public float yOffset = 1.2f;
    public Color nameTextColorOwner = Color.White;
    public Label? playerNameText;
    public Image? fill;
    public Slider? rateOfFireIndicator;
    public GameObject? hpBarObj;
    /// <summary>Shown over the local player's own character only.</summary>
    public GameObject? ownMarker;
    public GameManager? gm;

    private RectTransform? m_Rect;
    private Canvas? m_Canvas;
    private bool m_Ours;
    private bool m_ShowsHealth = true;

    /// <summary>Over a character now; a bar whose character died or went waits, out of sight, for the next one (see <see cref="TakeUp"/>).</summary>
    public bool InUse => owner is not null;

    /// <summary>The bar of <paramref name="owner"/> under <paramref name="parent"/> (the HUD's floating panel).</summary>
    public static FloatingBar Create(Transform parent, PlayerController owner, GameManager? gm, Color ownColor)
    {
        var rt = UiFactory.Rect(parent, "Floating Bar", stretch: false);
        rt.Place(Vector2.Zero, new Vector2(-1000, -1000), new Vector2(Width, 40), new Vector2(0.5f, 1));
        // Placed from the top-left corner of the floating panel, which covers the whole canvas.
        var bar = rt.GameObject.AddComponent<FloatingBar>();
        bar.Own(owner, gm, ownColor);

        var marker = UiFactory.Rect(rt.Transform, "Own Marker", stretch: false);
        marker.Place(new Vector2(0.5f, 0), new Vector2(0, -4), new Vector2(16, 11), new Vector2(0.5f, 1));
        var arrow = marker.GameObject.AddComponent<Image>();
        arrow.Sprite = HudArt.OwnMarker;
        arrow.RaycastTarget = false;
        bar.ownMarker = marker.GameObject;

        var name = UiFactory.Label(rt.Transform, "", UiTheme.SmallSize - 1, Color.White, TextAnchor.LowerCenter, bold: true, "Name");
        name.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(180, 22), new Vector2(0.5f, 0));
        name.Wrap = false;
        name.ShadowColor = new Color(0, 0, 0, 0.8f);
        bar.playerNameText = name;

        var hp = UiFactory.Rect(rt.Transform, "Health Bar", stretch: false);
        hp.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(Width - 14, 9), new Vector2(0.5f, 0));
        var back = hp.GameObject.AddComponent<Image>();
        back.Color = Palette.Ink.WithAlpha(0.8f);
        back.CornerRadius = 4;
        back.RaycastTarget = false;
        var fillImage = UiFactory.Image(hp.Transform, Palette.Health, "Fill", 3);
        fillImage.RectTransform.Stretch(1.5f, 1.5f, 1.5f, 1.5f);
        fillImage.Filled = true;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.RaycastTarget = false;
        bar.fill = fillImage;
        bar.hpBarObj = hp.GameObject;

        var rof = UiFactory.Rect(rt.Transform, "Fire Rate", stretch: false);
        rof.Place(new Vector2(0.5f, 0), new Vector2(0, 35), new Vector2(Width - 30, 4), new Vector2(0.5f, 0));
        var rofBack = rof.GameObject.AddComponent<Image>();
        rofBack.Color = Palette.Ink.WithAlpha(0.7f);
        rofBack.RaycastTarget = false;
        var rofFill = UiFactory.Image(rof.Transform, Palette.Energy, "Fill");
        rofFill.RaycastTarget = false;
        var slider = rof.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = rofFill.RectTransform;
        bar.rateOfFireIndicator = slider;
        rof.GameObject.SetActive(false);
        return bar;
    }

    private void Own(PlayerController character, GameManager? match, Color ownColor)
    {
        owner = character;
        ownerLife = character.Life;
        gm = match;
        nameTextColorOwner = ownColor;
    }

    /// <summary>A bar waiting for a character becomes <paramref name="character"/>'s, starting again as a new one would (after the bars already shown).</summary>
    public void TakeUp(PlayerController character, GameManager? match, Color ownColor)
    {
        ArgumentNullException.ThrowIfNull(character);
        Own(character, match, ownColor);
        rateOfFireIndicator?.GameObject.SetActive(false);
        if (fill is not null) fill.FillAmount = 1;
        Transform.SetAsLastSibling();
        GameObject.StartAgain();
    }

    /// <summary>Its character died or went: out of sight until the HUD gives it to another one.</summary>
    private void PutAway()
    {
        owner = null;
        GameObject.SetActive(false);
    }

    protected override void Start()
    {
        m_Rect = GameObject.GetComponent<RectTransform>();
        m_Canvas = m_Rect?.Canvas;
        if (owner is null || !owner.IsLife(ownerLife)) return;
        m_Ours = owner.IsPlayerOurs();
        if (playerNameText is not null)
        {
            playerNameText.Text = HudTexts.DisplayName(owner.GetOwner()?.NickName);
            playerNameText.Color = m_Ours ? nameTextColorOwner : Color.White;
        }
        ownMarker?.SetActive(m_Ours);
        m_ShowsHealth = m_Ours || gm is not { showEnemyHealth: false };
        hpBarObj?.SetActive(m_ShowsHealth);
        Place();
    }

    protected override void Update()
    {
        if (owner is null || !owner.IsLife(ownerLife) || owner.isDead)
        {
            PutAway();
            return;
        }
        if (fill is not null && m_ShowsHealth)
        {
            float share = owner.MaxHealth > 0 ? (float)owner.health / owner.MaxHealth : 0;
            fill.FillAmount = share;
            fill.Color = share > 0.5f ? Palette.Health : share > 0.25f ? Palette.Gold : Palette.Danger;
        }
        if (rateOfFireIndicator is not null)
        {
            var weapon = (owner.arms as CharacterArms)?.curWeapon;
            bool show = weapon is not null && m_Ours && weapon.curFR < 1 && weapon.curAmmo >= 1;
            var go = rateOfFireIndicator.GameObject;
            if (go.ActiveSelf != show) go.SetActive(show);
            if (show) rateOfFireIndicator.Value = weapon!.curFR;
        }
    }

    // After the frame's work, so the bar follows where the character (and the camera) ended up.
    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (m_Rect is null || owner is null || !owner.IsLife(ownerLife)) return;
        var camera = gm?.gameCam?.theCamera ?? Camera.Main;
        if (camera is null) return;
        var screen = camera.WorldToScreenPoint(owner.Transform.Position + new Vector3(0, yOffset, 0));
        // The bar hangs from its bottom edge's centre (the pivot), just above the head.
        float scale = m_Canvas?.ScaleFactor ?? 1;
        m_Rect.AnchoredPosition = new Vector2(screen.X, screen.Y) / (scale > 0 ? scale : 1);
    }

    /// <summary>The health share the bar shows (1 without a health bar).</summary>
    public float Fraction => m_ShowsHealth && fill is not null ? fill.FillAmount : 1;
}
