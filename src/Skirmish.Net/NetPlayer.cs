using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>
/// A participant as the service reports it. A record with actor number 0 (a bot) is the game's own:
/// a property write on it changes only the local table and runs only the local handler.
/// </summary>
public sealed class NetPlayer
{
    private readonly RoomClient? m_Client;

    internal NetPlayer(RoomClient client, int actorNumber, string nickName, bool isLocal, PropertyTable props)
    {
        m_Client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
        CustomProperties = props;
    }

    /// <summary>A local record that is not a participant of the service (actor number 0), such as a bot.</summary>
    public NetPlayer(string nickName, PropertyTable? props = null)
    {
        ActorNumber = 0;
        NickName = nickName;
        CustomProperties = props ?? new PropertyTable();
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }

    /// <summary>The player's properties (read-only view; write through <see cref="SetCustomProperties"/>).</summary>
    public PropertyTable CustomProperties { get; internal set; }

    public bool IsMasterClient => m_Client is not null && ActorNumber != 0 && m_Client.CurrentRoom?.MasterClientId == ActorNumber;

    /// <summary>Writes several keys in one update (see <see cref="RoomClient.SetPlayerProperties"/>).</summary>
    public void SetCustomProperties(PropertyTable update)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (ActorNumber == 0 || m_Client is null)
        {
            CustomProperties.MergeIn(update);
            (m_Client ?? RoomClient.CurrentOrNull)?.RaisePlayerPropertiesChangedCopy(this, update);
            return;
        }
        m_Client.SetPlayerProperties(this, update);
    }

    /// <summary>Writes one key (see <see cref="RoomClient.SetPlayerProperty{T}"/>); a number costs nothing once warm.</summary>
    public void SetCustomProperty<T>(string key, T value)
    {
        if ((m_Client ?? RoomClient.CurrentOrNull) is { } client)
        {
            client.SetPlayerProperty(this, key, value);
        }
        else
        {
            SetCustomProperties(new PropertyTable { { key, value } });
        }
    }

    /// <summary>The service's standard per-player score entry ("score"); 0 when absent.</summary>
    public int GetScore() => CustomProperties.GetOr("score", 0);

    public void SetScore(int score) => SetCustomProperty("score", score);

    public override string ToString() => $"#{ActorNumber} {NickName}{(IsLocal ? " (local)" : "")}";
}
