/*
 * Runs a single client in offline mode through room entry, properties, calls, objects and a scene
 * load, and expects what the online tests expect. No fixture or server takes part: tests switch
 * OfflineMode on, act through Run and advance the world with Frames, which also delivers whatever
 * waits for a frame. Tests that need a room call EnterRoom first. Templates, Target and
 * PropertyTests.AllTypes are shared with the online tests, so both modes face the same data.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

/// <summary>The same scenarios against offline mode: a local room, no socket.</summary>
public sealed class OfflineTests : IDisposable
{
    private readonly TestClient m_C = new("solo", new NetworkSettings(), Templates.Register);

    public void Dispose() => m_C.Dispose();

    /// <summary>
    /// Steps the world by n frames of 1/60 second. Two are enough for the state changes that
    /// EnterRoom and LeaveRoom wait for.
    /// </summary>
    private void Frames(int n = 2)
    {
        for (int i = 0; i < n; i++)
        {
            m_C.World.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Offline mode must be on and a few frames run before the room is created; the checks between
    /// the steps show which one failed.
    /// </summary>
    private void EnterRoom()
    {
        m_C.Client.OfflineMode = true;
        Frames();
        Assert.True(m_C.Client.IsConnectedAndReady);
        m_C.Run(() => m_C.Client.CreateRoom("level", new RoomOptions { MaxPlayers = 6, CustomRoomProperties = new PropertyTable { { "seed", (short)7 } } }));
        Frames();
        Assert.True(m_C.Client.InRoom);
    }

    [Fact]
    public void Offline_room_runs_the_callbacks_properties_and_master_role_of_an_online_one()
    {
        EnterRoom();
        Assert.Equal(["connected", "created", "joined"], m_C.Log.Events);
        Assert.True(m_C.Client.IsMasterClient);
        Assert.Equal(6, m_C.Client.CurrentRoom!.MaxPlayers);
        // The seed went in as a short and must not come back widened to int, just as over the
        // network.
        Assert.IsType<short>(m_C.Client.CurrentRoom.CustomProperties["seed"]);

        m_C.Run(() => m_C.Client.CurrentRoom!.SetCustomProperties(PropertyTests.AllTypes()));
        // The log gets one entry per changed key, so the count equals the size of the table.
        Assert.Equal(PropertyTests.AllTypes().Count, m_C.Log.RoomChanges.Count);
        m_C.Run(() => m_C.Client.LocalPlayer.SetCustomProperties(new PropertyTable { { "score", -1 } }));
        Assert.Equal(-1, m_C.Client.LocalPlayer.CustomProperties.Get<int>("score"));
        Assert.Single(m_C.Log.PlayerChanges);

        Assert.False(m_C.Run(() => m_C.Client.CloseConnection(m_C.Client.LocalPlayer)));
        m_C.Run(() => m_C.Client.LeaveRoom());
        Frames();
        // Skips the three events of entering. Leaving ends in "connected" again, since offline
        // mode itself stays on.
        Assert.Equal(["left", "connected"], m_C.Log.Events.Skip(3));
    }

    [Fact]
    public void Offline_network_time_is_the_engine_time_since_start()
    {
        m_C.Client.OfflineMode = true;
        // 30 frames of 1/60 make 0.5 seconds, comfortably above the 0.4 checked below.
        Frames(30);
        Assert.Equal(m_C.World.Time.Elapsed, m_C.Client.NetworkTime);
        Assert.True(m_C.Client.NetworkTime > 0.4);
    }

    [Fact]
    public void Offline_calls_objects_and_scene_loads_work_locally()
    {
        EnterRoom();
        m_C.Client.AutomaticallySyncScene = true;
        m_C.Run(() => m_C.Client.LoadLevel("Game"));
        Assert.Equal("Game", m_C.World.Scenes.ActiveScene.Name);

        var thing = m_C.Run(() => m_C.Client.Instantiate("thing", new Vector3(1, 0, 0), 0, 0, [3]))!;
        var view = thing.GetComponent<NetView>()!;
        var bot = m_C.Run(() => m_C.Client.InstantiateRoomObject("thing", default, 0, 0, [0]))!;
        Assert.True(view.IsMine);
        Assert.True(bot.GetComponent<NetView>()!.IsMine);
        Assert.Equal(m_C.Client.LocalPlayer, view.Owner);
        Assert.Equal(3, view.InstantiationData[0]);

        var target = thing.GetComponent<Target>()!;
        // There is nobody else in the room, so this must run nowhere and leave no "Ping" in the
        // list.
        m_C.Run(() => view.RPC("Ping", RpcTarget.Others));
        m_C.Run(() => view.RPC("Hurt", RpcTarget.AllBuffered, "x", 5, false));
        // Even without a server this call waits for a frame: it is missing from the first check
        // and there after Frames.
        m_C.Run(() => view.RPC("Ping", RpcTarget.AllViaServer));
        Assert.Equal(["Hurt:x:5"], target.Calls);
        Frames();
        Assert.Equal(["Hurt:x:5", "Ping"], target.Calls);
        Assert.Same(view, m_C.Run(() => NetView.Find(view.ViewId)));

        Assert.True(m_C.Run(() => m_C.Client.Destroy(view)));
        Frames();
        Assert.Null(m_C.Client.FindView(view.ViewId));
    }

    /// <summary>Strikes by sending another call from inside its handler, as a melee strike sends "Hurt".</summary>
    private sealed class Striker : Component
    {
        public int Strikes;

        [NetRpc]
        public void Strike()
        {
            // Counted before the inner call goes out, so the handler is seen to run once even
            // though it sends from within.
            Strikes++;
            GameObject.GetComponent<NetView>()!.RPC("Hurt", RpcTarget.All, "striker", 50, false);
        }
    }

    [Fact]
    public void A_call_sent_from_inside_a_handler_runs_at_once_and_the_outer_call_still_reaches_every_component()
    {
        EnterRoom();
        // Striker comes before Target and Echo, so its handler sends "Hurt" while a call is still
        // being handed to the object's components.
        m_C.World.Templates.Register("striker", go =>
        {
            go.AddComponent<NetView>();
            go.AddComponent<Striker>();
            go.AddComponent<Target>();
            go.AddComponent<Echo>();
        });
        var go = m_C.Run(() => m_C.Client.Instantiate("striker", Vector3.Zero, 0))!;
        var view = go.GetComponent<NetView>()!;
        m_C.Run(() => view.RPC("Strike", RpcTarget.All));
        // Sent after the nested call to show that dispatch still works as usual: both Target and
        // Echo must get it.
        m_C.Run(() => view.RPC("Ping", RpcTarget.All));
        Assert.Equal(1, go.GetComponent<Striker>()!.Strikes);
        Assert.Equal(["Hurt:striker:50", "Ping"], go.GetComponent<Target>()!.Calls);
        Assert.Equal(1, go.GetComponent<Echo>()!.Pings);
    }
}
