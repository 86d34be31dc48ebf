using System.Numerics;
using Skirmish.Engine;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>The same scenarios against offline mode: a local room, no socket.</summary>
public sealed class OfflineTests : IDisposable
{
    private readonly TestClient m_c = new("solo", new NetworkSettings(), Templates.Register);

    public void Dispose() => m_c.Dispose();

    private void Frames(int n = 2)
    {
        for (int i = 0; i < n; i++)
        {
            m_c.World.Step(1f / 60f);
        }
    }

    private void EnterRoom()
    {
        m_c.Client.OfflineMode = true;
        Frames();
        Assert.True(m_c.Client.IsConnectedAndReady);
        m_c.Run(() => m_c.Client.CreateRoom("level", new RoomOptions { MaxPlayers = 6, CustomRoomProperties = new PropertyTable { { "seed", (short)7 } } }));
        Frames();
        Assert.True(m_c.Client.InRoom);
    }

    [Fact]
    public void Offline_room_runs_the_callbacks_properties_and_master_role_of_an_online_one()
    {
        EnterRoom();
        Assert.Equal(["connected", "created", "joined"], m_c.Log.Events);
        Assert.True(m_c.Client.IsMasterClient);
        Assert.Equal(6, m_c.Client.CurrentRoom!.MaxPlayers);
        Assert.IsType<short>(m_c.Client.CurrentRoom.CustomProperties["seed"]);

        m_c.Run(() => m_c.Client.CurrentRoom!.SetCustomProperties(PropertyTests.AllTypes()));
        Assert.Equal(PropertyTests.AllTypes().Count, m_c.Log.RoomChanges.Count);
        m_c.Run(() => m_c.Client.LocalPlayer.SetCustomProperties(new PropertyTable { { "score", -1 } }));
        Assert.Equal(-1, m_c.Client.LocalPlayer.CustomProperties.Get<int>("score"));
        Assert.Single(m_c.Log.PlayerChanges);

        Assert.False(m_c.Run(() => m_c.Client.CloseConnection(m_c.Client.LocalPlayer)));
        m_c.Run(() => m_c.Client.LeaveRoom());
        Frames();
        Assert.Equal(["left", "connected"], m_c.Log.Events.Skip(3));
    }

    [Fact]
    public void Offline_network_time_is_the_engine_time_since_start()
    {
        m_c.Client.OfflineMode = true;
        Frames(30);
        Assert.Equal(m_c.World.Time.Elapsed, m_c.Client.NetworkTime);
        Assert.True(m_c.Client.NetworkTime > 0.4);
    }

    [Fact]
    public void Offline_calls_objects_and_scene_loads_work_locally()
    {
        EnterRoom();
        m_c.Client.AutomaticallySyncScene = true;
        m_c.Run(() => m_c.Client.LoadLevel("Game"));
        Assert.Equal("Game", m_c.World.Scenes.ActiveScene.Name);

        var thing = m_c.Run(() => m_c.Client.Instantiate("thing", new Vector3(1, 0, 0), 0, 0, [3]))!;
        var view = thing.GetComponent<NetView>()!;
        var bot = m_c.Run(() => m_c.Client.InstantiateRoomObject("thing", default, 0, 0, [0]))!;
        Assert.True(view.IsMine);
        Assert.True(bot.GetComponent<NetView>()!.IsMine);
        Assert.Equal(m_c.Client.LocalPlayer, view.Owner);
        Assert.Equal(3, view.InstantiationData[0]);

        var target = thing.GetComponent<Target>()!;
        m_c.Run(() => view.RPC("Ping", RpcTarget.Others));
        m_c.Run(() => view.RPC("Hurt", RpcTarget.AllBuffered, "x", 5, false));
        m_c.Run(() => view.RPC("Ping", RpcTarget.AllViaServer));
        Assert.Equal(["Hurt:x:5"], target.Calls);
        Frames();
        Assert.Equal(["Hurt:x:5", "Ping"], target.Calls);
        Assert.Same(view, m_c.Run(() => NetView.Find(view.ViewId)));

        Assert.True(m_c.Run(() => m_c.Client.Destroy(view)));
        Frames();
        Assert.Null(m_c.Client.FindView(view.ViewId));
    }
}
