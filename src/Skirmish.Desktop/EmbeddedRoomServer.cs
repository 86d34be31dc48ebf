using Microsoft.Extensions.Logging;
using Skirmish.Game.Platform;
using Skirmish.Server;

namespace Skirmish.Desktop;

/// <summary>
/// The room server an online game needs: the one that answers at the configured address, or else one
/// started inside this process (so a second window on the machine finds it). It stops with the game.
/// </summary>
internal sealed class EmbeddedRoomServer(string host, int port, ILogger log) : IRoomServerStarter, IDisposable
{
    private RoomServer? m_Server;
    private bool m_Announced;

    public bool TryEnsureRunning(out string problem)
    {
        problem = "";
        // One started here keeps running until the game ends; asking again finds it.
        if (m_Server is not null) return true;
        var address = Skirmish.Protocol.ServerAddress.Format(host, port);
        try
        {
            m_Server = LocalServer.EnsureRunning(host, port, logger: log);
            // Every online start asks again; the log says where the server is once.
            if (m_Server is not null) log.RoomServerStarted(port);
            else if (!m_Announced) log.RoomServerFound(address);
            m_Announced = true;
            return true;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or IOException)
        {
            log.NoRoomServer(address, e.Message);
            problem = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        m_Server?.Dispose();
        m_Server = null;
    }
}
