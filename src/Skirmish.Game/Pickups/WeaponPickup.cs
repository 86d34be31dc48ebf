using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Net;

namespace Skirmish.Game.Pickups;

/// <summary>
/// A weapon lying at a weapon spawn point, drawn from the kit's pictures of that weapon (body, magazine and
/// slide at the kit's offsets). A character that touches it gets a fresh copy of the weapon: the master
/// client sends "GrabWeapon" to everyone, "Picked" to the pickup, and removes it.
/// </summary>
public sealed class WeaponPickup : Pickup
{
    /// <summary>The gun body ("Rifle"), its magazine and its slide.</summary>
    public SpriteRenderer? itemGraphic, MagazineGraphic, SlideGraphic;
    /// <summary>Effect shown where it was taken.</summary>
    public string pickUpEffect = PickupEffects.Weapon;

    /// <summary>The weapon-table template it hands out; none when the id is not in the table.</summary>
    public Weapon? itemHandled { get; private set; }

    protected override bool IsWeapon => true;
    protected override bool HasItem => itemHandled is not null;

    protected override void TakeUpItem()
    {
        if (WeaponManager.Instance is { } table && Core.item < table.WeaponCount) itemHandled = table.GetWeapon(Core.item);
        if (itemHandled is not null) Draw(itemHandled.kitWeaponName);
        if (glow is not null) glow.phase = Core.point * 1.3f;
    }

    private void Draw(string kitName)
    {
        if (GameObject.FindObjectOfType<CollectionManager>() is null) return;
        if (!CollectionManager.Instance.WeaponsByName.TryGetValue(kitName, out var record)) return;
        var sprites = record.GroupEntry.Sprites;
        var body = Named(sprites, KitArt.RifleName);
        if (itemGraphic is not null)
        {
            itemGraphic.Sprite = body;
            itemGraphic.Transform.LocalScale = Vector3.One;
            // The kit draws a gun from its grip; a lying gun is centred on its point.
            if (body is not null && itemGraphic.Transform.Parent is { } holder)
                holder.LocalPosition = new Vector3((new Vector2(0.5f) - body.Pivot) * -body.Size * holder.LocalScale.X, 0);
        }
        Place(MagazineGraphic, Named(sprites, KitArt.MagazineName), record.FirearmParams?.MagazinePosition ?? Vector2.Zero);
        Place(SlideGraphic, Named(sprites, KitArt.SlideName), record.FirearmParams?.SlidePosition ?? Vector2.Zero);
    }

    private static void Place(SpriteRenderer? renderer, Sprite? sprite, Vector2 at)
    {
        if (renderer is null) return;
        renderer.Sprite = sprite;
        renderer.Transform.LocalPosition = new Vector3(at, 0);
    }

    private static Sprite? Named(List<Sprite> sprites, string name)
    {
        foreach (var s in sprites)
            if (s.Name == name) return s;
        return null;
    }

    protected override void Taken(PlayerController taker)
    {
        PickupEffects.Show(pickUpEffect, Transform.Position, PickupCore.Pooler(gm));
        if (RoomClient.Current.IsMasterClient) PickupCore.Award(Rpcs.GrabWeapon, taker, NetView, Core.item, Core.point);
    }

    protected override void ForgetItem()
    {
        itemHandled = null;
        Place(itemGraphic, null, Vector2.Zero);
        Place(MagazineGraphic, null, Vector2.Zero);
        Place(SlideGraphic, null, Vector2.Zero);
        if (itemGraphic?.Transform.Parent is { } holder) holder.LocalPosition = Vector3.Zero;
    }
}
