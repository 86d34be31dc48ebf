using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Bots;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Combat;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Hud;
using Skirmish.Game.Hud.Chat;
using Skirmish.Game.Hud.Emotes;
using Skirmish.Game.Lobby;
using Skirmish.Game.Menus;
using Skirmish.Game.Pickups;
using Skirmish.Game.Progression;
using Skirmish.Net;

namespace Skirmish.Game.Match;

/// <summary>The game scene (match manager, camera rig, controls) and the character template.</summary>
public static class GameScene
{
    public const string Name = "Game";
    public const string WeaponHolderName = "WeaponHolder";

    /// <summary>Registers the game scene and the character template; the installer calls it.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(NetTemplates.Character, BuildCharacter);
        BotSpawner.Register(world);
        world.Scenes.Register(Name, _ => BuildScene());
        EmotePopup.Register(world);
        SampleEmoteMobileMenu.Register(world);
    }

    private static void BuildScene()
    {
        var rig = new GameObject("Camera Rig");
        rig.Transform.Position = new Vector3(0, 0, -10);
        var camObj = new GameObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        camera.OrthographicSize = 9;
        camera.BackgroundColor = Palette.SkyTop;
        // Blasts shake the view (the explosion effects and the explosion manager ask for it).
        camObj.AddComponent<CameraShake>();
        var cam = rig.AddComponent<CameraController>();
        cam.theCamera = camera;

        var controls = new GameObject("Controls").AddComponent<ControlsManager>();
        // The emote menu and the chat line; the chat talks to the room's channel once in a room online.
        SampleEmoteMobileMenu.Create();
        ChatSystem.Create();

        var blasts = new GameObject("Explosions");
        blasts.AddComponent<AudioSource>();
        blasts.AddComponent<ExplosionManager>();

        // What the characters' arms take their weapons from: the table (kept across scenes) and the kit's catalogue.
        if (WeaponManager.Instance is null) WeaponManager.Create();
        CollectionManager.Create();
        var pooler = CombatPools.Create();
        PickupEffects.AddPools(pooler);
        Grenades.KeepReady(World.Current);

        var managerObject = new GameObject("Game Manager");
        managerObject.AddComponent<NetView>();
        managerObject.AddComponent<MatchAudio>();
        var gm = managerObject.AddComponent<GameManager>();
        gm.gameCam = cam;
        gm.controlsManager = controls;
        gm.pooler = pooler;
        // Before the tuning, so a test can set the spawn times.
        var spawner = new GameObject("Item Spawner").AddComponent<ItemSpawner>();
        spawner.gm = gm;
        gm.itemSpawner = spawner;
        gm.playerTemplate = NetTemplates.Character;
        gm.maps = [];
        gm.multiKillMessages = StandardMultikills();
        gm.ui = PauseMenu.Create(gm, controls);
        var options = World.Current.Services.Get<GameOptions>();
        // Offline the quick match's map is played; the single-player level (the bots' level) stays the ladder's.
        gm.LevelManager.chosenLevelIdx = options.QuickMatch.level;
        if (options.QuickMatch.matchLength is { } seconds) gm.gameLength = seconds;
        options.TuneMatch?.Invoke(gm);
        // Built once the match is tuned: the HUD takes its countdown and controls from the manager.
        HudLayout.Build(gm);
        // Over everything until the level is built and painted, so the match never opens on an empty sky.
        LevelLoadingView.Create(gm);
    }

    /// <summary>The multikill steps: a streak of n kills earns step n - 1 (a single kill, step 0, is not announced).</summary>
    public static KillData[] StandardMultikills() =>
    [
        new() { notify = false },
        new() { LocalizedTextId = TextIds.DoubleKill, bonusScore = 1 },
        new() { LocalizedTextId = TextIds.TripleKill, bonusScore = 2 },
        new() { LocalizedTextId = TextIds.MultiKill, bonusScore = 3 },
        new() { LocalizedTextId = TextIds.Rampage, bonusScore = 4 },
        new() { LocalizedTextId = TextIds.Unstoppable, bonusScore = 5 },
    ];

    /// <summary>A character: body, movement, kit character, weapon holder and the controller that runs its life.</summary>
    public static void BuildCharacter(GameObject go)
    {
        go.Name = "Character";
        go.Tag = JumpPad.PlayerTag;
        go.Layer = PhysicsLayers.Player;
        // Removed from the network, a character waits for this client's next one, which starts it again.
        go.AddComponent<NetView>().ReuseWhenRemoved = true;
        var movement = CharacterShape.AddBody(go);
        var aus = go.AddComponent<AudioSource>();

        var holder = new GameObject(WeaponHolderName, go.Transform);
        // The weapon turns about the shoulder, where the figure's arm is.
        holder.Transform.LocalPosition = new Vector3(0, CharacterArt.ShoulderY, 0);
        // Under the holder, so a grenade leaves along the aim, clear of the body.
        var grenadePoint = new GameObject("GrenadePoint", holder.Transform);
        grenadePoint.Transform.LocalPosition = new Vector3(0.75f, 0, 0);

        var shield = new GameObject("Shield", go.Transform);
        var bubble = shield.AddComponent<SpriteRenderer>();
        bubble.Sprite = ShieldSprite();
        bubble.Color = new Color(0.55f, 0.85f, 1f, 0.35f);
        bubble.SortingOrder = 20;

        var sprites = LayeredCharacter.Create(go.Transform, CharacterLooks.For(0));
        // The sword is in hand until the arms equip the starting firearm.
        var sword = KitArt.MeleeWeapons[0];
        sprites.EquipMeleeWeapon(sword.Sprite, sword.LinkedSprite);

        var pc = go.AddComponent<PlayerController>();
        pc.movementController = movement;
        pc.aus = aus;
        pc.weaponHandler = holder.Transform;
        pc.grenadePoint = grenadePoint.Transform;
        pc.grenadeTemplate = Grenades.Template;
        pc.invulnerabilityIndicator = shield;
        pc.layeredCharacter = sprites;
        pc.emotePopupTemplate = EmotePopup.Template;
        var types = DataCarrier.characters;
        pc.characters = new PlayerController.Character[types.Length];
        for (int i = 0; i < types.Length; i++) pc.characters[i] = new PlayerController.Character { data = types[i] };

        go.AddComponent<FootstepsAudioManager>().player = pc;
        var thrower = go.AddComponent<GrenadeThrower>();
        thrower.player = pc;

        var melee = go.AddComponent<MeleeWeaponController>();
        melee.aus = aus;
        melee.animator = sprites.Animator;
        melee.attackSFX = [CombatSounds.SwordSwing];
        var arms = go.AddComponent<CharacterArms>();
        arms.player = pc;
        arms.meleeWeapon = melee;
        arms.grenadeThrower = thrower.OwnerThrowGrenade;
        pc.arms = arms;
        // After the arms: a taken pickup is announced once the item is in hand.
        go.AddComponent<PickupAwards>().player = pc;
        // Every character carries the bot parts; a player's switch themselves off at start.
        var ai = go.AddComponent<AIController>();
        ai.player = pc;
        go.AddComponent<BotAI>();
        pc.ai = ai;
    }

    // Painted once per world, the first time a character is made.
    private static readonly WorldLocal<Sprite> s_Shield = new(PaintShield);

    private static Sprite ShieldSprite() => s_Shield.Value;

    private static Sprite PaintShield()
    {
        const int size = 64;
        var painter = new Painter(size, size);
        painter.Circle(size / 2f, size / 2f, size / 2f - 1, Paint.Radial(new Vector2(size / 2f, size / 2f), size / 2f, Color.White.WithAlpha(0.25f), Color.White));
        // A little wider than the character is tall.
        return painter.ToSprite("Shield", size / 2.4f);
    }
}
