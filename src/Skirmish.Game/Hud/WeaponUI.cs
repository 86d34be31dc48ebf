using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Character.Kit;

namespace Skirmish.Game.Hud;

/// <summary>
/// A firearm's picture from its kit parts: the body ("Rifle"), with the magazine behind it and the slide
/// over it, each placed where the firearm's record puts it, the whole scaled to fit <see cref="BoxSize"/>.
/// </summary>
public sealed class WeaponUI : Component
{
    public Image? RifleImage, MagazineImage, SlideImage;

    /// <summary>The space the picture is fitted into (canvas units), centred on this widget.</summary>
    public Vector2 BoxSize = new(180, 80);

    /// <summary>The picture is never drawn larger than this many canvas units per sprite pixel.</summary>
    public float MaxScale = 2.5f;

    /// <summary>Canvas units per sprite pixel of the picture shown last.</summary>
    public float Scale { get; private set; }

    /// <summary>Builds the three images under <paramref name="parent"/>, centred.</summary>
    public static WeaponUI Create(Transform parent, Vector2 boxSize)
    {
        var rt = Menus.UiFactory.Rect(parent, "Weapon Picture", stretch: false);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, boxSize);
        var ui = rt.GameObject.AddComponent<WeaponUI>();
        ui.BoxSize = boxSize;
        ui.MagazineImage = Part(rt.Transform, "Magazine");
        ui.RifleImage = Part(rt.Transform, "Rifle");
        ui.SlideImage = Part(rt.Transform, "Slide");
        return ui;
    }

    private static Image Part(Transform parent, string name)
    {
        var holder = Menus.UiFactory.Rect(parent, name + " Holder", stretch: false);
        holder.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var rt = Menus.UiFactory.Rect(holder.Transform, name, stretch: false);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = rt.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Shows the firearm made of <paramref name="sprites"/>, its parts placed by <paramref name="firearm"/> (none: all at the grip).</summary>
    public void SetWeapon(IReadOnlyList<Sprite> sprites, FirearmParams? firearm)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var rifle = Named(sprites, KitArt.RifleName);
        var magazine = Named(sprites, KitArt.MagazineName);
        var slide = Named(sprites, KitArt.SlideName);
        if (rifle is null)
        {
            Show(RifleImage, null, Vector2.Zero, 0);
            Show(MagazineImage, null, Vector2.Zero, 0);
            Show(SlideImage, null, Vector2.Zero, 0);
            return;
        }
        var size = new Vector2(rifle.Rect.Width, rifle.Rect.Height);
        Scale = Math.Min(MaxScale, Math.Min(BoxSize.X / size.X, BoxSize.Y / size.Y));
        // The grip (the rifle's pivot) from the picture's centre, in sprite pixels with y up as the kit has it.
        var grip = rifle.Pivot * size - size / 2;
        float ppu = rifle.PixelsPerUnit;
        Show(RifleImage, rifle, grip, Scale);
        Show(MagazineImage, magazine, grip + ppu * (firearm?.MagazinePosition ?? Vector2.Zero), Scale);
        Show(SlideImage, slide, grip + ppu * (firearm?.SlidePosition ?? Vector2.Zero), Scale);
    }

    /// <summary>Puts <paramref name="sprite"/>'s pivot at <paramref name="at"/> (sprite pixels from the picture's centre, y up).</summary>
    private static void Show(Image? image, Sprite? sprite, Vector2 at, float scale)
    {
        if (image is null) return;
        image.Sprite = sprite;
        image.GameObject.SetActive(sprite is not null);
        if (sprite is null) return;
        var holder = image.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        holder.AnchoredPosition = new Vector2(at.X, -at.Y) * scale;
        var rt = image.RectTransform;
        // Widgets measure y downwards, sprites upwards.
        rt.Pivot = new Vector2(sprite.Pivot.X, 1 - sprite.Pivot.Y);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height) * scale;
    }

    private static Sprite? Named(IReadOnlyList<Sprite> sprites, string name)
    {
        // By index: a foreach over the interface would box its enumerator.
        for (int i = 0; i < sprites.Count; i++)
            if (sprites[i].Name == name) return sprites[i];
        return null;
    }
}
