using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Combat;

/// <summary>
/// A character's arms: the firearm it holds (a copy of a weapon-table template under its weapon holder,
/// drawn by the kit), the melee strike, the grenade throw, and what the remote calls "Shoot",
/// "GrabWeapon", "ReceivePowerUp" and "MeleeAttack" do to it on every client.
/// </summary>
public sealed class CharacterArms : Component, ICharacterArms, INetReusable
{
    /// <summary>The kit weapon drawn for a strike, and in hand before the firearm is.</summary>
    public const string MeleeWeaponName = "LightSword";
    public const float DefaultMeleeAttackSpeed = 4;

    public PlayerController? player;
    public MeleeWeaponController? meleeWeapon;
    /// <summary>The held copy, and the table template it was copied from.</summary>
    public Weapon? curWeapon;
    public Weapon? originalWeapon;
    /// <summary>Throws one grenade on the owner's client once the grenades are in; none until then.</summary>
    public Action? grenadeThrower;

    // Copies put down: still in play until the end of the frame they were put down in (as a removed object
    // would be), then kept, switched off, for the next weapon taken up.
    private readonly List<Weapon> m_PutDown = new(2);
    private readonly List<Weapon> m_Spare = new(2);

    public float sightRange => curWeapon?.sightRange ?? 0;
    public bool isMeleeAttacking => meleeWeapon?.isAttacking ?? false;
    public float meleeAttackSpeed => meleeWeapon?.attackSpeed ?? DefaultMeleeAttackSpeed;

    /// <summary>
    /// Copies made with the character for its first firearms: the starting one, and room for two weapons
    /// taken up in one frame (a put-down copy comes round again only at the end of its frame).
    /// </summary>
    public const int CopiesAhead = 3;

    protected override void Awake()
    {
        player ??= GameObject.GetComponent<PlayerController>();
        meleeWeapon ??= GameObject.GetComponentInChildren<MeleeWeaponController>(includeInactive: true);
        // Switched off and never woken until taken up, each then starts as a copy built at that moment
        // would, so a pickup mid-match builds nothing; after that, put-down copies come round again.
        var holder = player?.weaponHandler ?? Transform;
        for (int i = 0; i < CopiesAhead; i++)
        {
            var copy = new GameObject(nameof(Weapon), holder);
            copy.SetActive(false);
            m_Spare.Add(copy.AddComponent<Weapon>());
        }
    }

    private static CollectionManager? Catalogue => GameObject.FindObjectOfType<CollectionManager>() is null ? null : CollectionManager.Instance;

    // ---- weapons ----

    public void EquipStartingWeapon()
    {
        SetHeroWeapon(MeleeWeaponName);
        if (WeaponManager.Instance is not { WeaponCount: > 0 } table || player is null) return;
        player.lastWeaponId = 0;
        Hold(table.GetWeapon(0), 0);
    }

    /// <summary>A picked-up weapon: the held one goes and a fresh copy with a full load at this device's upgrade level comes.</summary>
    public void EquipWeapon(Weapon theWeapon, int idx)
    {
        ArgumentNullException.ThrowIfNull(theWeapon);
        if (Catalogue is null || player is null) return;
        player.lastWeaponId = idx;
        DisarmItem();
        Hold(theWeapon, idx);
    }

    private void Hold(Weapon template, int idx)
    {
        originalWeapon = template;
        var holder = player!.weaponHandler ?? Transform;
        var w = TakeSpare(holder);
        bool reused = w is not null;
        if (w is null) w = new GameObject(template.kitWeaponName, holder).AddComponent<Weapon>();
        else w.GameObject.Name = template.kitWeaponName;
        w.CopySettingsFrom(template);
        w.owner = player;
        w.gm = player.gm ?? GameManager.instance;
        w.curAmmo = WeaponManager.GetWeaponAmmo(idx);
        curWeapon = w;
        // A copy taken up again starts as a new one would: last under the holder, updating after everything running.
        if (reused) w.GameObject.StartAgain();
        SetHeroWeapon(template.kitWeaponName);
    }

    private Weapon? TakeSpare(Transform holder)
    {
        for (int i = m_Spare.Count - 1; i >= 0; i--)
        {
            var w = m_Spare[i];
            m_Spare.RemoveAt(i);
            if (w.IsDestroyed || w.Transform.Parent != holder) continue;
            w.Transform.SetAsLastSibling();
            return w;
        }
        return null;
    }

    /// <summary>The copies put down this frame go out of play now, kept for the next weapon.</summary>
    protected override void LateUpdate()
    {
        if (m_PutDown.Count > 0) PutAwayPutDown();
    }

    private void PutAwayPutDown()
    {
        foreach (var w in m_PutDown)
        {
            if (w.IsDestroyed) continue;
            w.GameObject.SetActive(false);
            w.StartOver();
            m_Spare.Add(w);
        }
        m_PutDown.Clear();
    }

    /// <summary>Shows the kit weapon <paramref name="name"/> on the character: a firearm in hand, or the melee weapon.</summary>
    public void SetHeroWeapon(string name)
    {
        if (Catalogue is not { } catalogue || player?.layeredCharacter is not { } lc) return;
        var data = catalogue.FindWeapon(name);
        if (data.IsMelee) lc.EquipMeleeWeapon(data.GroupEntry.Sprite, data.GroupEntry.LinkedSprite);
        else lc.EquipFirearm(data.GroupEntry.Sprites, data.FirearmParams, data.IsTwoHanded);
        lc.UpdateAnimation();
    }

    /// <summary>The character's life is over: nothing in hand; its next life starts with the sword, then the starting firearm.</summary>
    void INetReusable.OnNetworkRemoved()
    {
        DisarmItem();
        // Switched off with the character, nothing of it plays on.
        PutAwayPutDown();
        originalWeapon = null;
    }

    void INetReusable.OnNetworkReused() { }

    public void DisarmItem()
    {
        if (curWeapon is null) return;
        if (!curWeapon.IsDestroyed) m_PutDown.Add(curWeapon);
        curWeapon = null;
    }

    // ---- the owner's requests ----

    public void OwnerMeleeAttack()
    {
        if (player is null || player.curMeleeAttackRate < 1) return;
        Rpcs.MeleeAttack.Send(player.NetView);
        player.curMeleeAttackRate = 0;
    }

    public void OwnerThrowGrenade() => grenadeThrower?.Invoke();

    // ---- remote calls, on every client ----

    [NetRpc]
    public void Shoot(Vector3 curMousePos, Vector2 curPlayerPos, NetMessageInfo info)
    {
        if (player is null) return;
        player.mousePos = player.nMousePos = curMousePos;
        player.PlaceShooter(curPlayerPos, info.SentServerTime);
        if (curWeapon is not null && !curWeapon.IsDestroyed) curWeapon.Shoot();
    }

    [NetRpc]
    public void MeleeAttack()
    {
        if (player is null) return;
        meleeWeapon?.Attack(player.NetView.IsMine, player);
    }

    [NetRpc]
    public void GrabWeapon(int id, int getFromSpawnPoint)
    {
        _ = getFromSpawnPoint;
        if (WeaponManager.Instance is not { } table || id < 0 || id >= table.WeaponCount) return;
        EquipWeapon(table.GetWeapon(id), id);
    }

    [NetRpc]
    public void ReceivePowerUp(int id, int getFromSpawnPoint)
    {
        _ = getFromSpawnPoint;
        var gm = player?.gm;
        if (player is null || gm is null) return;
        // A level without its own map settings offers the standard power-ups.
        IReadOnlyList<PowerUp> offered = gm.chosenMap >= 0 && gm.chosenMap < gm.maps.Length ? gm.maps[gm.chosenMap].spawnablePowerUps : PowerUps.Standard;
        if (id < 0 || id >= offered.Count) return;
        var p = offered[id];
        player.Health.Set(Math.Clamp(player.health + p.addedHealth, 0, player.MaxHealth));
        player.curGrenadeCount += p.addedGrenade;
        if (curWeapon is not null && p.fullRefillAmmo) curWeapon.curAmmo = WeaponManager.GetWeaponAmmo(player.lastWeaponId);
        // Every client applied the same; the owner's word settles any difference.
        if (player.NetView.IsMine) Rpcs.UpdateOthers.Send(player.NetView, RpcTarget.Others, player.health);
    }
}
