using System.Numerics;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Match;

/// <summary>A property key together with the one value type every writer stores under it.</summary>
public readonly record struct PropertyKey<T>(string Name)
{
    public bool IsIn(PropertyTable table) => table.ContainsKey(Name);

    /// <summary>The value, or <paramref name="fallback"/> when absent (a value of another type also reads as absent).</summary>
    public T Read(PropertyTable? table, T fallback = default!) => table is not null && table.TryGet<T>(Name, out var v) ? v : fallback;

    public bool TryRead(PropertyTable? table, out T value)
    {
        if (table is not null && table.TryGet(Name, out value)) return true;
        value = default!;
        return false;
    }

    public void Write(PropertyTable update, T value) => update.Set(Name, value);

    public override string ToString() => Name;
}

/// <summary>The room's shared table: what the connector, the match manager and the item spawner publish.</summary>
public static class RoomProps
{
    public static readonly PropertyKey<short> seed = new("seed");
    public static readonly PropertyKey<bool> started = new("started");
    public static readonly PropertyKey<int> map = new("map");
    public static readonly PropertyKey<bool> customAllowBots = new("customAllowBots");
    public static readonly PropertyKey<bool> isInMatchmaking = new("isInMatchmaking");
    public static readonly PropertyKey<double> gameStartsIn = new("gameStartsIn");
    public static readonly PropertyKey<double> gameStartTime = new("gameStartTime");
    public static readonly PropertyKey<string[]> rankings = new("rankings");
    public static readonly PropertyKey<bool> draw = new("draw");
    public static readonly PropertyKey<string[]> botNames = new("botNames");
    public static readonly PropertyKey<Vector3[]> botScores = new("botScores");
    public static readonly PropertyKey<int[]> botCharacters = new("botCharacters");

    /// <summary>Network time of the next weapon at weapon spawn point <paramref name="index"/>: "NextWeaponSpawn12".</summary>
    public static PropertyKey<double> NextWeaponSpawn(int index) => new("NextWeaponSpawn" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Network time of the next power-up at power-up spawn point <paramref name="index"/>.</summary>
    public static PropertyKey<double> NextPowerUpSpawn(int index) => new("NextPowerUpSpawn" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>Each participant's table (bot records hold the same keys locally).</summary>
public static class PlayerProps
{
    /// <summary>-1 until the player's game scene is ready; a player without it counts as ready.</summary>
    public static readonly PropertyKey<int> score = new("score");
    public static readonly PropertyKey<int> kills = new("kills");
    public static readonly PropertyKey<int> deaths = new("deaths");
    public static readonly PropertyKey<int> otherScore = new("otherScore");
    public static readonly PropertyKey<int> character = new("character");
    public static readonly PropertyKey<short> head = new("head");
    public static readonly PropertyKey<short> helmet = new("helmet");
    public static readonly PropertyKey<short> armor = new("armor");
    public static readonly PropertyKey<short> hair = new("hair");
    public static readonly PropertyKey<short> eyes = new("eyes");
    /// <summary>Hexadecimal colour text without the leading "#".</summary>
    public static readonly PropertyKey<string> hairColor = new("hairColor");
    /// <summary>Always 0; its presence marks a bot record.</summary>
    public static readonly PropertyKey<int> bot = new("bot");

    public const int NotReady = -1;

    /// <summary>"kills" − "deaths" + "otherScore", missing entries and a missing table counting 0.</summary>
    public static int ScoreOf(PropertyTable? table) => kills.Read(table) - deaths.Read(table) + otherScore.Read(table);
}

/// <summary>A remote call: its handler's name, its argument types in order, and the deliveries it may be sent with.</summary>
public sealed class RemoteCall
{
    private readonly Type[] m_Arguments;
    private readonly RpcTarget[] m_Deliveries;

    public RemoteCall(string name, Type[] arguments, params RpcTarget[] deliveries)
    {
        Name = name;
        m_Arguments = arguments;
        m_Deliveries = deliveries;
    }

    public string Name { get; }
    public IReadOnlyList<Type> Arguments => m_Arguments;
    public IReadOnlyList<RpcTarget> Deliveries => m_Deliveries;
    /// <summary>The delivery used when the sender names none (the first one listed).</summary>
    public RpcTarget Delivery => m_Deliveries[0];
    /// <summary>Sent with the service's per-message encryption.</summary>
    public bool Encrypted { get; init; }

    public void Send(NetView view, params object?[] args) => Send(view, Delivery, args);

    public void Send(NetView view, RpcTarget delivery, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (Array.IndexOf(m_Deliveries, delivery) < 0)
            throw new ArgumentException($"\"{Name}\" is not sent with {delivery}", nameof(delivery));
        if (args.Length != m_Arguments.Length)
            throw new ArgumentException($"\"{Name}\" takes {m_Arguments.Length} arguments, not {args.Length}", nameof(args));
        for (int i = 0; i < args.Length; i++)
            if (args[i] is null || args[i]!.GetType() != m_Arguments[i])
                throw new ArgumentException($"argument {i} of \"{Name}\" must be a {m_Arguments[i].Name}, not {args[i]?.GetType().Name ?? "null"}", nameof(args));
        if (Encrypted) view.RpcSecure(Name, delivery, true, args);
        else view.RPC(Name, delivery, args);
    }

    /// <summary>As the array form, without an array or boxes: the argument types are checked against the declared ones on the first call.</summary>
    public void Send<T1>(NetView view, T1 a1) => Send(view, Delivery, a1);

    public void Send<T1>(NetView view, RpcTarget delivery, T1 a1)
    {
        CheckTyped(view, delivery, TypesOf<T1>.Types);
        CheckValue(0, a1);
        view.SendRpc(Name, delivery, Encrypted, a1);
    }

    public void Send<T1, T2>(NetView view, T1 a1, T2 a2) => Send(view, Delivery, a1, a2);

    public void Send<T1, T2>(NetView view, RpcTarget delivery, T1 a1, T2 a2)
    {
        CheckTyped(view, delivery, TypesOf<T1, T2>.Types);
        CheckValue(0, a1);
        CheckValue(1, a2);
        view.SendRpc(Name, delivery, Encrypted, a1, a2);
    }

    public void Send<T1, T2, T3>(NetView view, T1 a1, T2 a2, T3 a3) => Send(view, Delivery, a1, a2, a3);

    public void Send<T1, T2, T3>(NetView view, RpcTarget delivery, T1 a1, T2 a2, T3 a3)
    {
        CheckTyped(view, delivery, TypesOf<T1, T2, T3>.Types);
        CheckValue(0, a1);
        CheckValue(1, a2);
        CheckValue(2, a3);
        view.SendRpc(Name, delivery, Encrypted, a1, a2, a3);
    }

    // The argument types last found to be the declared ones.
    private Type[]? m_CheckedTypes;

    private void CheckTyped(NetView view, RpcTarget delivery, Type[] types)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (Array.IndexOf(m_Deliveries, delivery) < 0)
            throw new ArgumentException($"\"{Name}\" is not sent with {delivery}", nameof(delivery));
        if (ReferenceEquals(types, m_CheckedTypes)) return;
        if (types.Length != m_Arguments.Length)
            throw new ArgumentException($"\"{Name}\" takes {m_Arguments.Length} arguments, not {types.Length}", nameof(types));
        for (int i = 0; i < types.Length; i++)
            if (types[i] != m_Arguments[i] && (types[i].IsValueType || !m_Arguments[i].IsAssignableFrom(types[i])))
                throw new ArgumentException($"argument {i} of \"{Name}\" must be a {m_Arguments[i].Name}, not {types[i].Name}", nameof(types));
        m_CheckedTypes = types;
    }

    // A reference-typed argument is checked by its value: null or a derived type is refused as in the array form.
    private void CheckValue<T>(int index, T value)
    {
        if (typeof(T).IsValueType) return;
        if (value is null || value.GetType() != m_Arguments[index])
            throw new ArgumentException($"argument {index} of \"{Name}\" must be a {m_Arguments[index].Name}, not {value?.GetType().Name ?? "null"}", nameof(value));
    }

    private static class TypesOf<T1>
    {
        public static readonly Type[] Types = [typeof(T1)];
    }

    private static class TypesOf<T1, T2>
    {
        public static readonly Type[] Types = [typeof(T1), typeof(T2)];
    }

    private static class TypesOf<T1, T2, T3>
    {
        public static readonly Type[] Types = [typeof(T1), typeof(T2), typeof(T3)];
    }

    public override string ToString() => Name;
}

/// <summary>Every remote call of the game, with its arguments in order and its delivery.</summary>
public static class Rpcs
{
    /// <summary>Attacker's nick name, damage, an ignored false. All for strikes and hits, all buffered for explosions.</summary>
    public static readonly RemoteCall Hurt = new("Hurt", [typeof(string), typeof(int), typeof(bool)], RpcTarget.All, RpcTarget.AllBuffered);
    public static readonly RemoteCall Shoot = new("Shoot", [typeof(Vector3), typeof(Vector2)], RpcTarget.All) { Encrypted = true };
    public static readonly RemoteCall MeleeAttack = new("MeleeAttack", [], RpcTarget.All);
    public static readonly RemoteCall ThrowGrenade = new("ThrowGrenade", [], RpcTarget.All);
    public static readonly RemoteCall GrabWeapon = new("GrabWeapon", [typeof(int), typeof(int)], RpcTarget.AllViaServer);
    public static readonly RemoteCall ReceivePowerUp = new("ReceivePowerUp", [typeof(int), typeof(int)], RpcTarget.AllViaServer);
    public static readonly RemoteCall Picked = new("Picked", [], RpcTarget.All);
    /// <summary>All when the owner sees the health drop below 1; others after a power-up.</summary>
    public static readonly RemoteCall UpdateOthers = new("UpdateOthers", [typeof(int)], RpcTarget.All, RpcTarget.Others);
    /// <summary>Dying player's nick name, killer's nick name; sent on the match manager.</summary>
    public static readonly RemoteCall SomeoneDied = new("SomeoneDied", [typeof(string), typeof(string)], RpcTarget.All);
    public static readonly RemoteCall Emote = new("Emote", [typeof(int)], RpcTarget.All);
    public static readonly RemoteCall Explode = new("Explode", [], RpcTarget.All);
    public static readonly RemoteCall CollisionSound = new("CollisionSound", [], RpcTarget.All);
    public static readonly RemoteCall Jumped = new("Jumped", [], RpcTarget.All);
    /// <summary>Network identity number of the instigator.</summary>
    public static readonly RemoteCall RpcExplode = new("RpcExplode", [typeof(int)], RpcTarget.All);

    public static IReadOnlyList<RemoteCall> All { get; } =
        [Hurt, Shoot, MeleeAttack, ThrowGrenade, GrabWeapon, ReceivePowerUp, Picked, UpdateOthers, SomeoneDied, Emote, Explode, CollisionSound, Jumped, RpcExplode];
}

/// <summary>The templates created over the network and the data each carries.</summary>
public static class NetTemplates
{
    /// <summary>The character of players and bots (the match manager's `playerTemplate`).</summary>
    public const string Character = "Character";

    /// <summary>A weapon lying at a weapon spawn point, made by the master client's item spawner.</summary>
    public const string WeaponPickup = "WeaponPickup";

    /// <summary>A power-up lying at a power-up spawn point, made by the master client's item spawner.</summary>
    public const string PowerUpPickup = "PowerUpPickup";

    /// <summary>A bot's character carries its bot index; a player's carries nothing.</summary>
    public static object?[] BotCharacterData(int botIndex) => [botIndex];

    /// <summary>The bot index of a character, or false for a player's character.</summary>
    public static bool TryReadBotIndex(object?[] data, out int botIndex)
    {
        if (data is [int index, ..])
        {
            botIndex = index;
            return true;
        }
        botIndex = -1;
        return false;
    }

    /// <summary>A grenade: launch velocity, thrower's nick name.</summary>
    public static object?[] GrenadeData(Vector2 launchVelocity, string thrower) => [launchVelocity, thrower];

    /// <summary>A weapon or power-up pickup: item index, spawn point index, the spawn point index again.</summary>
    public static object?[] PickupData(int item, int spawnPoint) => [item, spawnPoint, spawnPoint];
}

/// <summary>
/// The character's per-tick state, in its field order: body position, aim point, moving, falling,
/// horizontal input. Both sides go through here so the order cannot drift.
/// </summary>
public struct CharacterState
{
    public Vector2 bodyPosition;
    public Vector3 aimPoint;
    public bool moving;
    public bool isFalling;
    public float xInput;

    /// <summary>Positions travel to a hundredth of a unit and the input to 1/127: finer than a pixel, and it keeps a full room within its bandwidth.</summary>
    public const float PositionPrecision = 0.01f;
    public const float InputPrecision = 1f / 127f;

    public readonly void Write(NetStream stream)
    {
        stream.SendNext(bodyPosition, PositionPrecision);
        stream.SendNext(aimPoint, PositionPrecision);
        stream.SendNext(moving);
        stream.SendNext(isFalling);
        stream.SendNext(xInput, InputPrecision);
    }

    public static CharacterState Read(NetStream stream) => new()
    {
        bodyPosition = stream.ReceiveNext<Vector2>(),
        aimPoint = stream.ReceiveNext<Vector3>(),
        moving = stream.ReceiveNext<bool>(),
        isFalling = stream.ReceiveNext<bool>(),
        xInput = stream.ReceiveNext<float>(),
    };

    /// <summary>State-stream ticks and transport flushes per second while a character of ours lives.</summary>
    public const int SendRate = 24;
}
