/*
 * Names the numeric ids under which interface texts are stored, so that screens refer to a text by
 * constant instead of by number. An id goes to LocalizationManager.GetLocalizedText or
 * LocalizedText.TextID, which looks in the loaded language first, then in the default one, and
 * ends with an empty string when neither has it. Changing a number therefore means changing it in
 * the Texts resources too. The ids are const, so they can be arguments of
 * LocalizedEnumValueAttribute, and code compiled against an old number keeps it until rebuilt.
 * WeaponNameOf turns a kit weapon's name into one of these ids. Zero must stay unused, because the
 * lookups treat it as "no text".
 */
namespace Skirmish.Game.Menus;

/// <summary>
/// Every text id the game uses. Ids below 150000 are fixed by the game's code; the game's own screens
/// use the block 150000-150999, grouped by screen. Texts/en holds one line for each.
/// </summary>
public static class TextIds
{
    // Fixed ids the game code names directly.
    public const int WeaponDamage = 12224;
    /// <summary>
    /// The fixed numbers have gaps (140019 is followed by 140031), so a value cannot be worked out
    /// from its neighbour. If a constant and its line in Texts/en stop matching, the lookup gives
    /// an empty string or another entry's text, without a warning.
    /// </summary>
    public const int CharacterPrice = 140019;
    public const int WeaponClipSize = 140031;
    public const int WeaponFireRate = 140032;
    public const int NotConnected = 140040;
    public const int Connecting = 140041;
    public const int ConnectedToRegion = 140042;
    public const int LevelTitle = 140044;
    public const int DailyRewardDay = 140051;
    public const int MatchStart = 140054;
    public const int KillFeedKill = 140062;
    public const int KillFeedSuicide = 140063;
    public const int KillFeedYouKilled = 140064;
    public const int KillFeedYouSuicide = 140065;
    public const int KillFeedKilledBy = 140066;
    public const int MatchDraw = 140067;
    public const int DailyRewardLootBox = 140076;
    public const int DailyRewardCoins = 140077;

    // Main menu and shared buttons (150000-150099).
    public const int FindMatch = 150001;
    /// <summary>
    /// Numbers in this group run without a gap from 150001 to 150031, so the next one free is
    /// 150032. Reusing a number compiles without complaint and makes two constants show the same
    /// text.
    /// </summary>
    public const int CustomGame = 150002;
    public const int SinglePlayer = 150003;
    public const int Character = 150004;
    public const int Weapons = 150005;
    public const int LootBoxes = 150006;
    public const int Options = 150007;
    /// <summary>
    /// MainMenu.Build reads this text once and hands the finished string to the button. A language
    /// loaded afterwards does not change the caption until the scene is built again; a
    /// LocalizedText component would read the id anew on each refresh.
    /// </summary>
    public const int Quit = 150008;
    public const int Back = 150009;
    public const int Ok = 150010;
    public const int Cancel = 150011;
    public const int NickName = 150012;
    public const int FindingMatch = 150013;
    public const int Players = 150014;
    public const int Loading = 150015;
    public const int ChooseCharacter = 150016;
    public const int Health = 150017;
    public const int MoveSpeed = 150018;
    public const int StartingWeapon = 150019;
    public const int TargetFps = 150020;
    public const int Close = 150021;
    public const int Play = 150022;
    public const int QuickMatchOffline = 150023;
    public const int QuickMatchOnline = 150024;
    public const int GameTitle = 150025;
    public const int RoomServerUnreachable = 150026;
    public const int RoomServerNotStarted = 150027;
    public const int RoomServerOtherProtocol = 150028;
    public const int RoomServerRefused = 150029;
    public const int RoomServerFull = 150030;
    public const int RoomServerTooManyFromAddress = 150031;

    // Lobby browser (150100-150199).
    public const int GameList = 150100;
    public const int CreateGame = 150101;
    public const int Join = 150102;
    public const int Leave = 150103;
    public const int StartGame = 150104;
    public const int Map = 150105;
    public const int PlayerCount = 150106;
    public const int Bots = 150107;
    public const int Host = 150108;
    public const int Kick = 150109;
    public const int RoomOpen = 150110;
    public const int RoomClosed = 150111;
    public const int Chat = 150112;
    public const int TypeMessage = 150113;
    public const int Send = 150114;
    public const int Lobby = 150115;
    public const int ChatPlayerJoined = 150116;
    public const int ChatPlayerLeft = 150117;

    // Single-player map (150200-150299).
    public const int Fight = 150200;
    public const int Prizes = 150201;
    public const int CampaignTitle = 150202;

    // Match HUD (150300-150399).
    public const int WaitingForPlayers = 150300;
    public const int YouDied = 150301;
    public const int RespawnIn = 150302;
    public const int WinsTheMatch = 150303;
    public const int ReturnToMenu = 150304;
    public const int Paused = 150305;
    public const int Resume = 150306;
    public const int LeaveMatch = 150307;
    public const int ScoreboardPlayer = 150308;
    public const int Kills = 150309;
    public const int Deaths = 150310;
    public const int Score = 150311;
    public const int Ammo = 150312;
    public const int Grenades = 150313;
    public const int TimeLeft = 150314;
    public const int DoubleKill = 150315;
    public const int TripleKill = 150316;
    public const int MultiKill = 150317;
    public const int Rampage = 150318;
    public const int Unstoppable = 150319;
    public const int Melee = 150320;
    public const int Grenade = 150321;
    public const int Jump = 150322;
    public const int Scoreboard = 150323;
    public const int OneMinuteLeft = 150324;
    public const int LowAmmo = 150325;
    public const int OutOfAmmo = 150326;
    /// <summary>
    /// Only 150328 and 150329 lie between this id and the weapon names, which start at 150330. More
    /// match texts than that have to continue after 150341.
    /// </summary>
    public const int PlayerLeftMatch = 150327;
    // Weapon names on the weapon panel, in the weapon table's order.
    public const int WeaponPistol = 150330;
    /// <summary>
    /// WeaponNameOf returns the ids of this run, one for each kit name it knows. Its match is exact
    /// and case-sensitive: "SMG" gives 150332, while "Smg" gives 0, which GetText turns into an
    /// empty string and LocalizedText takes as "keep the label's own text". A new weapon needs a
    /// constant here, a case in WeaponNameOf and a line in the Texts resources.
    /// </summary>
    public const int WeaponRevolver = 150331;
    public const int WeaponSmg = 150332;
    public const int WeaponMachinePistol = 150333;
    public const int WeaponAssaultRifle = 150334;
    public const int WeaponCarbine = 150335;
    public const int WeaponMachineGun = 150336;
    public const int WeaponShotgun = 150337;
    public const int WeaponAutoShotgun = 150338;
    public const int WeaponSniperRifle = 150339;
    public const int WeaponHeavySniper = 150340;
    public const int WeaponRocketLauncher = 150341;

    // Results (150400-150499).
    public const int MatchResults = 150400;
    public const int Place = 150401;
    public const int Rewards = 150402;

    // Character screen (150500-150599), item types in their enumeration order.
    public const int ItemHead = 150500;
    public const int ItemHelmet = 150501;
    public const int ItemArmor = 150502;
    public const int ItemHair = 150503;
    public const int ItemEyes = 150504;
    /// <summary>
    /// The item type names end at 150504 and this id follows directly, so a further item type
    /// cannot take the next number. Code that adds an enumeration value to ItemHead would reach
    /// this text for a sixth type.
    /// </summary>
    public const int Buy = 150505;
    public const int Owned = 150506;
    public const int Equipped = 150507;
    public const int HairColor = 150508;

    // Weapon screen (150600-150699), weapon kinds in their enumeration order.
    public const int KindShort = 150600;
    public const int KindLong = 150601;
    public const int KindShotgun = 150602;
    public const int KindSniper = 150603;
    public const int KindRocketLauncher = 150604;
    /// <summary>
    /// The same limit holds here: the five weapon kinds fill 150600 to 150604, and a sixth kind
    /// counted on from KindShort would land on this text.
    /// </summary>
    public const int Upgrade = 150605;
    public const int WeaponLevel = 150606;
    public const int MaxLevel = 150607;

    // Loot boxes (150700-150799).
    public const int CommonBox = 150700;
    public const int RareBox = 150701;
    public const int OpenBox = 150702;
    public const int YouGot = 150703;
    public const int InStock = 150704;
    public const int CoinsUnit = 150705;

    // Daily rewards (150800-150899).
    public const int DailyRewards = 150800;
    public const int Claim = 150801;
    public const int ComeBackTomorrow = 150802;
    public const int Claimed = 150803;

    // Options and prompts (150900-150999).
    public const int Music = 150900;
    public const int SoundEffects = 150901;
    public const int RateUs = 150902;
    public const int RateUsMessage = 150903;
    public const int Later = 150904;
    public const int Controls = 150905;
    public const int OnScreenControls = 150906;

    /// <summary>The text id of a kit weapon's name; 0 for a weapon without one.</summary>
    public static int WeaponNameOf(string kitWeaponName) => kitWeaponName switch
    {
        "Pistol" => WeaponPistol,
        "Revolver" => WeaponRevolver,
        "SMG" => WeaponSmg,
        "MachinePistol" => WeaponMachinePistol,
        "AssaultRifle" => WeaponAssaultRifle,
        "Carbine" => WeaponCarbine,
        "MachineGun" => WeaponMachineGun,
        "Shotgun" => WeaponShotgun,
        "AutoShotgun" => WeaponAutoShotgun,
        "SniperRifle" => WeaponSniperRifle,
        "HeavySniper" => WeaponHeavySniper,
        "RocketLauncher" => WeaponRocketLauncher,
        _ => 0,
    };
}
