/*
 * Drives networked game objects on several clients of one fixture and checks what each client ends
 * up with: creation, calls, removal, reuse, room objects, scene loads and the state stream. A test
 * connects clients with a template function, joins them with MakeRoom, acts inside Run on one
 * client, then advances the fixture with Until, For or Step before it looks for the effect on
 * another. Copies of one object are matched across clients by ViewId. Handlers leave their trace
 * in Target.Calls, Echo.Pings, Streamer.Received or a log list, and the assertions read those.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

public sealed class ObjectTests : IDisposable
{
    /// <summary>
    /// xUnit builds this class anew for each test case and disposes it afterwards, so no client or
    /// room carries over and the tests can share the names "a", "b" and "r".
    /// </summary>
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    /// <summary>
    /// Gives the client's own copy of the object, not the owner's. It throws if the client has no
    /// such view, so call it only after a wait has shown the view there.
    /// </summary>
    private static Target On(TestClient c, int viewId) => c.Client.FindView(viewId)!.GameObject.GetComponent<Target>()!;

    /// <summary>Clients a and b in room "r", and a "thing" of a's that b has a copy of.</summary>
    private (TestClient A, TestClient B, NetView View) ThingOfAInARoomWithB()
    {
        var a = m_Net.Connect("a", Templates.Register);
        var b = m_Net.Connect("b", Templates.Register);
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        // Waiting here lets a test call On(b, ...) straight after this returns.
        m_Net.Until(() => b.Client.FindView(view.ViewId) is not null, "b has it");
        return (a, b, view);
    }

    [Fact]
    public void Buffered_call_reaches_a_late_joiner_and_is_dropped_with_its_object()
    {
        var a = m_Net.Connect("a", Templates.Register);
        var b = m_Net.Connect("b", Templates.Register);
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);

        // The data array travels with the object: the late joiner must find the Vector2 at index 0
        // and the position (1, 2, 0) without having been there at the creation.
        var thing = a.Run(() => a.Client.Instantiate("thing", new Vector3(1, 2, 0), 0, 0, [new Vector2(3, 4), "a"]))!;
        var view = thing.GetComponent<NetView>()!;
        // The two calls differ in buffering: both reach b, but only this one is kept for players
        // who join afterwards.
        a.Run(() => view.RPC("Hurt", RpcTarget.AllBuffered, "a", 25, false));
        a.Run(() => view.RPC("Ping", RpcTarget.All));
        // No frame has run since the calls, so this also shows that the sender runs its own
        // RpcTarget.All calls at once.
        Assert.Equal(["Hurt:a:25", "Ping"], thing.GetComponent<Target>()!.Calls);
        // The pattern stops at a view b does not have yet, so the wait goes on instead of failing
        // on null.
        m_Net.Until(() => b.Client.FindView(view.ViewId) is { } v && v.GameObject.GetComponent<Target>()!.Calls.Count == 2, "b gets both");

        var late = m_Net.Connect("late", Templates.Register);
        late.Run(() => late.Client.JoinRoom("r"));
        m_Net.Until(() => late.Client.InRoom && late.Client.FindView(view.ViewId) is not null, "the late joiner has the object");
        // Gives an unbuffered "Ping" time to turn up if it were replayed too; the exact list below
        // would then fail.
        m_Net.For(0.1);
        var lateView = late.Client.FindView(view.ViewId)!;
        Assert.Equal(["Hurt:a:25"], lateView.GameObject.GetComponent<Target>()!.Calls);
        Assert.Equal(new Vector2(3, 4), lateView.InstantiationData[0]);
        Assert.Equal(new Vector3(1, 2, 0), lateView.Transform.Position);
        Assert.Equal(a.Client.LocalPlayer.ActorNumber, lateView.OwnerActorNr);
        Assert.False(lateView.IsMine);

        Assert.True(a.Run(() => a.Client.Destroy(view)));
        m_Net.Until(() => b.Client.FindView(view.ViewId) is null && late.Client.FindView(view.ViewId) is null, "removed everywhere");

        var later = m_Net.Connect("later", Templates.Register);
        later.Run(() => later.Client.JoinRoom("r"));
        m_Net.Until(() => later.Client.InRoom, "joins");
        // Being in the room does not show that its objects have had time to come, so absence is
        // checked only after some more running.
        m_Net.For(0.2);
        Assert.Null(later.Client.FindView(view.ViewId));
    }

    [Fact]
    public void Delivery_modes_run_where_they_should_and_secure_calls_arrive_sealed_and_intact()
    {
        var (a, b, view) = ThingOfAInARoomWithB();
        var mine = view.GameObject.GetComponent<Target>()!;
        var theirs = On(b, view.ViewId);

        // Others leaves the sender out, so "Ping" must be missing from mine.Calls and from the
        // sender's Echo.
        a.Run(() => view.RPC("Ping", RpcTarget.Others));
        // Target logs the X of the first vector and the Y of the second, so these arguments give
        // "Shoot:5:8".
        a.Run(() => view.RpcSecure("Shoot", RpcTarget.All, true, new Vector3(5, 6, 0), new Vector2(7, 8)));
        a.Run(() => view.RPC("Hurt", RpcTarget.AllViaServer, "x", 1, false));
        Assert.Equal(["Shoot:5:8"], mine.Calls); // the via-server call waits for the server
        // The sender runs two of the three calls, Shoot and Hurt; b runs all three, in the order
        // they were sent.
        m_Net.Until(() => mine.Calls.Count == 2 && theirs.Calls.Count == 3, "everything arrives");
        Assert.Equal(["Shoot:5:8", "Hurt:x:1"], mine.Calls);
        Assert.Equal(["Ping", "Shoot:5:8", "Hurt:x:1"], theirs.Calls);
        Assert.Equal("a", theirs.LastInfo.Sender!.NickName);
        // Both LastInfo values belong to the Hurt call. The receiver's stamp may be at most 0.01
        // below the sender's own, and cannot lie ahead of b's present network time.
        Assert.InRange(theirs.LastInfo.SentServerTime, mine.LastInfo.SentServerTime - 0.01, b.Client.NetworkTime);
        // Every component with a handler of that name ran it.
        Assert.Equal(1, b.Client.FindView(view.ViewId)!.GameObject.GetComponent<Echo>()!.Pings);
        // The sender's own Echo stays at 0 because its one "Ping" went to Others.
        Assert.Equal(0, view.GameObject.GetComponent<Echo>()!.Pings);
    }

    [Fact]
    public void Relayed_calls_one_after_another_each_read_their_own_values_plain_or_sealed()
    {
        var (a, b, view) = ThingOfAInARoomWithB();
        var theirs = On(b, view.ViewId);

        // Several calls of each length in one go: the receiver reuses what it reads them into.
        a.Run(() =>
        {
            // Mixes three argument lists, plain and sealed, with values that depend on i. If a
            // later call overwrote the values of an earlier one before its handler ran, the list
            // would show it: i = 2 must give "Hurt:p2:2", "Ping" and "Shoot:2:12".
            for (int i = 0; i < 3; i++)
            {
                view.RPC("Hurt", RpcTarget.Others, "p" + i, i, false);
                view.RPC("Ping", RpcTarget.Others);
                view.RpcSecure("Shoot", RpcTarget.Others, true, new Vector3(i, 0, 0), new Vector2(0, 10 + i));
            }
        });
        // Three rounds of three calls make nine.
        m_Net.Until(() => theirs.Calls.Count == 9, "every call arrives");

        Assert.Equal(["Hurt:p0:0", "Ping", "Shoot:0:10", "Hurt:p1:1", "Ping", "Shoot:1:11", "Hurt:p2:2", "Ping", "Shoot:2:12"], theirs.Calls);
    }

    // The server opens a sealed call and seals it again for each receiver: what it relays must not show the
    // shot in plain form, while the receiver still reads it. The plain send shows the search finds it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sealed_shot_is_relayed_unreadable_and_the_receiver_still_reads_it(bool encrypt)
    {
        var (a, b, view) = ThingOfAInARoomWithB();
        var theirs = On(b, view.ViewId);
        var relayed = new List<byte[]>();
        // Hooked in only after the room and the object exist, so the list holds what the server
        // sends from here on and not the set-up traffic.
        m_Net.Lockstep.Network.ServerSent = relayed.Add;

        // Uneven values, so that their four-byte forms are unlikely to turn up in other traffic by
        // chance.
        var aim = new Vector3(123.456f, -98.765f, 0);
        var body = new Vector2(42.125f, -7.375f);
        a.Run(() => view.SendRpc("Shoot", RpcTarget.All, encrypt, aim, body));
        m_Net.Until(() => theirs.Calls.Count == 1, "b gets the shot");
        // Taken off before the list is searched, so nothing more is added to it.
        m_Net.Lockstep.Network.ServerSent = null;

        Assert.Equal($"Shoot:{aim.X}:{body.Y}", theirs.Calls[0]);
        // Each coordinate as the wire writes a float, and the call's name.
        var parts = new List<byte[]> { "Shoot"u8.ToArray() };
        // The aim's Z is left out: it is 0, and four zero bytes could occur in a message for other
        // reasons, which would spoil the sealed case.
        foreach (var c in new[] { aim.X, aim.Y, body.X, body.Y })
        {
            var plain = new WireWriter(4);
            plain.WriteSingle(c);
            parts.Add(plain.Span.ToArray());
        }
        // Each part is looked for in all recorded messages. With encrypt false every part must be
        // found in at least one; with true none may be found in any.
        foreach (var part in parts)
            Assert.Equal(!encrypt, relayed.Any(m => m.AsSpan().IndexOf(part) >= 0));
    }

    /// <summary>
    /// Records the two reuse callbacks in the order they come, so a test can tell a kept object
    /// from one built anew.
    /// </summary>
    private sealed class Reusable : Component, INetReusable
    {
        public readonly List<string> Events = [];
        public void OnNetworkRemoved() => Events.Add("removed");
        /// <summary>
        /// Reads the data at the moment of the callback, so "reused:second" shows that the new
        /// values were in place before the object was told of its reuse.
        /// </summary>
        public void OnNetworkReused() => Events.Add("reused:" + GameObject.GetComponent<NetView>()!.InstantiationData[0]);
    }

    /// <summary>
    /// Adds "shell" to the usual templates. Its view asks to be kept on removal, while "thing" does
    /// not, and the reuse test compares the two.
    /// </summary>
    private static void ReusableTemplate(World world)
    {
        Templates.Register(world);
        world.Templates.Register("shell", go =>
        {
            go.AddComponent<NetView>().ReuseWhenRemoved = true;
            go.AddComponent<Target>();
            go.AddComponent<Reusable>();
        });
    }

    [Fact]
    public void A_reusable_object_is_kept_when_removed_and_comes_back_everywhere_as_the_next_one()
    {
        var a = m_Net.Connect("a", ReusableTemplate);
        var b = m_Net.Connect("b", ReusableTemplate);
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        var first = a.Run(() => a.Client.Instantiate("shell", new Vector3(1, 2, 0), 0, 0, ["first"]))!;
        // Kept as a number because the view lives on and may carry another id later, while the
        // waits below ask about this one.
        int firstId = first.GetComponent<NetView>()!.ViewId;
        m_Net.Until(() => b.Client.FindView(firstId) is not null, "b has it");
        // Holds the object itself, since after the removal it can no longer be found on b by its
        // id.
        var copy = b.Client.FindView(firstId)!.GameObject;

        Assert.True(a.Run(() => a.Client.Destroy(first.GetComponent<NetView>()!)));
        m_Net.Until(() => b.Client.FindView(firstId) is null, "removed on b");
        Assert.Null(a.Client.FindView(firstId));
        // The owner's object and b's copy must both be parked, not destroyed, and each told of the
        // removal just once.
        foreach (var (go, who) in new[] { (first, "a"), (copy, "b") })
        {
            Assert.False(go.IsDestroyed, $"{who} destroyed it");
            Assert.True(go.GetComponent<NetView>()!.IsParked);
            Assert.Equal(["removed"], go.GetComponent<Reusable>()!.Events);
        }

        // The typed form, as a thrower sends it: the reused object takes the values into its own data.
        var second = a.Run(() => a.Client.Instantiate("shell", new Vector3(5, 6, 0), 0, 0, "second", new Vector2(3, 4)))!;
        var view = second.GetComponent<NetView>()!;
        m_Net.Until(() => b.Client.FindView(view.ViewId) is not null, "b has the second");
        var secondCopy = b.Client.FindView(view.ViewId)!;
        // Reuse happens on each client for itself: a gets its own old object back and b its own
        // old copy, here under the second identity.
        Assert.Same(first, second);
        Assert.Same(copy, secondCopy.GameObject);
        Assert.False(view.IsParked);
        Assert.Equal(["removed", "reused:second"], copy.GetComponent<Reusable>()!.Events);
        Assert.Equal(new Vector3(5, 6, 0), secondCopy.Transform.Position);
        Assert.Equal(a.Client.LocalPlayer.ActorNumber, secondCopy.OwnerActorNr);
        Assert.Equal(new Vector2(3, 4), secondCopy.InstantiationData[1]);
        // Calls reach the new identity on both sides.
        a.Run(() => view.RPC("Ping", RpcTarget.All));
        // Looks through the copy held since the first life, so the call has reached the reused
        // object and not a new one.
        m_Net.Until(() => copy.GetComponent<Target>()!.Calls.Contains("Ping"), "b's copy gets the call");

        // Once more: new values everywhere, none of the last ones left over.
        Assert.True(a.Run(() => a.Client.Destroy(view)));
        // secondCopy is the component that will be reused again, so its parked state can be
        // followed without knowing the next id.
        m_Net.Until(() => secondCopy.IsParked, "removed on b again");
        var third = a.Run(() => a.Client.Instantiate("shell", new Vector3(7, 8, 0), 0, 0, "third", new Vector2(-1, 2)))!;
        Assert.Same(first, third);
        // view is still the right component here because third is the same object as first; its
        // data must now be the third's alone.
        Assert.Equal(["third", new Vector2(-1, 2)], view.InstantiationData);
        m_Net.Until(() => !secondCopy.IsParked, "b has the third");
        Assert.Equal(["third", new Vector2(-1, 2)], secondCopy.InstantiationData);

        // A template that does not ask for it is destroyed as before.
        var thing = a.Run(() => a.Client.Instantiate("thing", default, 0))!;
        Assert.True(a.Run(() => a.Client.Destroy(thing.GetComponent<NetView>()!)));
        m_Net.Step();
        Assert.True(thing.IsDestroyed);
    }

    /// <summary>What the engine runs on an object, written to its client's log under the name its data gives it.</summary>
    private sealed class Life : Component, INetReusable
    {
        /// <summary>
        /// KeptTemplate puts the client's shared list here right after AddComponent. Awake has to
        /// run after that, or its entry would go into this private list and the test would miss it.
        /// </summary>
        public List<string> log = [];
        private string m_Name = "";

        /// <summary>
        /// The pattern needs an array whose first element is a string. Null, an empty array or
        /// another type first gives "?", while the data of the objects kept ready, which begins
        /// with "", gives an empty name.
        /// </summary>
        private string NameFromData() => GameObject.GetComponent<NetView>()!.InstantiationData is [string name, ..] ? name : "?";

        /// <summary>
        /// The name is taken here and then kept, so later entries carry it even while the view's
        /// data changes. That is why "first:removed" still says first.
        /// </summary>
        protected override void Awake()
        {
            m_Name = NameFromData();
            log.Add(m_Name + ":awake");
        }

        protected override void OnEnable() => log.Add(m_Name + ":enable");
        protected override void Start() => log.Add(m_Name + ":start");
        protected override void Update() => log.Add(m_Name + ":update");
        public void OnNetworkRemoved() => log.Add(m_Name + ":removed");

        /// <summary>
        /// Takes the new name before logging, so the entry reads "second:reused" and not
        /// "first:reused".
        /// </summary>
        public void OnNetworkReused()
        {
            m_Name = NameFromData();
            log.Add(m_Name + ":reused");
        }
    }

    /// <summary>
    /// Makes a template function bound to one log, so each client writes to its own list. "kept"
    /// and "plain" differ only in ReuseWhenRemoved, which lets the test compare a kept object with
    /// an ordinary one.
    /// </summary>
    private static Action<World> KeptTemplate(List<string> log) => world =>
    {
        Templates.Register(world);
        world.Templates.Register("kept", go =>
        {
            go.AddComponent<NetView>().ReuseWhenRemoved = true;
            go.AddComponent<Life>().log = log;
        });
        world.Templates.Register("plain", go =>
        {
            go.AddComponent<NetView>();
            go.AddComponent<Life>().log = log;
        });
    };

    [Fact]
    public void Objects_kept_ready_wait_unseen_then_the_first_instantiations_take_them_and_they_start_as_new_ones_everywhere()
    {
        List<string> logA = [], logB = [];
        var a = m_Net.Connect("a", KeptTemplate(logA));
        var b = m_Net.Connect("b", KeptTemplate(logB));
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        // Has a client keep two objects ready and returns their Life components, so later checks
        // can tell by identity whether an object came from this stock. It works inside Run so that
        // the static GameObject searches look at this client's objects.
        List<Life> Ready(TestClient c) => c.Run(() =>
        {
            // The data has the types that the later calls pass, a string and then a Vector2, so
            // those values can be written into the waiting array.
            Assert.Equal(2, c.Client.KeepReady("kept", 2, ["", Vector2.Zero]));
            var all = new List<Life>();
            GameObject.FindObjectsOfType(all, includeInactive: true);
            // Waiting, they are nowhere to be found and nothing of them runs.
            Assert.Null(GameObject.FindObjectOfType<Life>());
            return all;
        });
        var readyA = Ready(a);
        var readyB = Ready(b);
        Assert.Equal(2, readyA.Count);
        // An object made after them runs meanwhile.
        a.Run(() => a.Client.Instantiate("plain", default, 0, 0, "before", Vector2.Zero));
        m_Net.For(0.2);
        // Distinct folds the repeated updates into one entry. The waiting objects have an empty
        // name, so if anything of theirs ran, an entry such as ":awake" would show up here.
        Assert.Equal(["before:awake", "before:enable", "before:start", "before:update"], logA.Distinct());
        Assert.Equal(["before:awake", "before:enable", "before:start", "before:update"], logB.Distinct());
        // The arrays themselves are kept, to check by reference that the first instantiation
        // writes into one of them instead of bringing its own.
        var readyData = readyA.Select(l => l.GameObject.GetComponent<NetView>()!.InstantiationData).ToList();

        // The first one comes from the ready ones, its data written into the array waiting with it, and it
        // wakes now, starts at the next frame and then updates after the one already running, and comes
        // after it among the scene's objects, as one built now would.
        logA.Clear();
        logB.Clear();
        var first = a.Run(() => a.Client.Instantiate("kept", new Vector3(1, 2, 0), 0, 0, "first", new Vector2(3, 4)))!;
        var firstView = first.GetComponent<NetView>()!;
        Assert.Contains(first.GetComponent<Life>()!, readyA);
        Assert.Contains(readyData, d => ReferenceEquals(d, firstView.InstantiationData));
        Assert.Equal(["first", new Vector2(3, 4)], firstView.InstantiationData);
        // Looked at before another frame, so "first:start" must not be there yet.
        Assert.Equal(["first:awake", "first:enable"], logA);
        m_Net.Until(() => b.Client.FindView(firstView.ViewId) is not null, "b has it");
        var copy = b.Client.FindView(firstView.ViewId)!;
        Assert.Contains(copy.GameObject.GetComponent<Life>()!, readyB);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        // b's copy may have appeared only in the last frame of the wait; one more step gives it
        // the frame in which it starts.
        m_Net.Step();
        foreach (var log in new[] { logA, logB })
        {
            // IndexOf gives -1 for a missing entry, and 0 would mean that nothing came before the
            // start, so only a value above 0 passes.
            int started = log.IndexOf("first:start");
            Assert.True(started > 0, string.Join(", ", log));
            // Looks only at updates after the start: the first two must be "before:update" and
            // then "first:update", the order in which the two objects came into play.
            Assert.Equal(["before:update", "first:update"], log.Skip(started + 1).Where(e => e.EndsWith(":update", StringComparison.Ordinal)).Take(2));
        }
        foreach (var c in new[] { a, b })
        {
            var found = new List<Life>();
            c.Run(() => GameObject.FindObjectsOfType(found));
            // Order counts here: the object taken from the stock must be listed after "before",
            // although it was made earlier.
            Assert.Equal(["before", "first"], found.Select(l => l.GameObject.GetComponent<NetView>()!.InstantiationData[0]));
        }

        // Removed, it is the next one again (a used one goes before one never used); once both of the
        // client's ready ones are in play, the next is built.
        logA.Clear();
        Assert.True(a.Run(() => a.Client.Destroy(firstView)));
        var second = a.Run(() => a.Client.Instantiate("kept", default, 0, 0, "second", Vector2.Zero))!;
        Assert.Same(first, second);
        // No "second:awake" appears: an object that has been awake once gets the reuse callback
        // instead.
        Assert.Equal(["first:removed", "second:reused"], logA);
        // The object used before is in play as "second", so this takes the other ready one, which
        // has never run and therefore does wake.
        var third = a.Run(() => a.Client.Instantiate("kept", default, 0, 0, "third", Vector2.Zero))!;
        Assert.Contains(third.GetComponent<Life>()!, readyA);
        Assert.NotSame(first, third);
        // Two were kept ready, and "second" and "third" now hold both, so this one cannot come
        // from the stock.
        var fourth = a.Run(() => a.Client.Instantiate("kept", default, 0, 0, "fourth", Vector2.Zero))!;
        Assert.DoesNotContain(fourth.GetComponent<Life>()!, readyA);
        // Skips "first:removed" and "second:reused", checked above. One taken unused from the
        // stock and one built now leave the same trace.
        Assert.Equal(["third:awake", "third:enable", "fourth:awake", "fourth:enable"], logA.Skip(2));
    }

    [Fact]
    public void A_reused_room_object_takes_its_one_typed_value_into_its_own_data_everywhere()
    {
        var a = m_Net.Connect("a", ReusableTemplate);
        var b = m_Net.Connect("b", ReusableTemplate);
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        // b is not the master, so it gets null and no room object comes of it.
        Assert.Null(b.Run(() => b.Client.InstantiateRoomObject("shell", default, 0, 0, 1)));

        var first = a.Run(() => a.Client.InstantiateRoomObject("shell", new Vector3(1, 2, 0), 0, 0, 7))!;
        var view = first.GetComponent<NetView>()!;
        int firstId = view.ViewId;
        m_Net.Until(() => b.Client.FindView(firstId) is not null, "b has it");
        var copy = b.Client.FindView(firstId)!;
        Assert.True(view.IsRoomObject);
        Assert.Equal([7], view.InstantiationData);
        Assert.Equal([7], copy.InstantiationData);
        // The array and the boxed 7 inside it are held to check by reference that the reuse writes
        // into both.
        var data = view.InstantiationData;
        var box = data[0];

        Assert.True(a.Run(() => a.Client.Destroy(view)));
        m_Net.Until(() => copy.IsParked, "removed on b");
        var second = a.Run(() => a.Client.InstantiateRoomObject("shell", new Vector3(3, 4, 0), 0, 0, 9))!;
        Assert.Same(first, second);
        Assert.True(view.IsRoomObject);
        // The object's own array and box, holding the new value.
        Assert.Same(data, view.InstantiationData);
        // The number is changed inside its box, so code that kept data[0] from the first life
        // would now read 9 instead of 7.
        Assert.Same(box, view.InstantiationData[0]);
        Assert.Equal([9], view.InstantiationData);
        m_Net.Until(() => !copy.IsParked, "b has the second");
        // The ids are compared with each other and not with firstId, since the second life need
        // not have the first one's id.
        Assert.Equal(view.ViewId, copy.ViewId);
        Assert.Equal([9], copy.InstantiationData);
        Assert.Equal(["removed", "reused:9"], copy.GameObject.GetComponent<Reusable>()!.Events);

        // A value of another type does not fit the kept box: it gets its own.
        Assert.True(a.Run(() => a.Client.Destroy(view)));
        m_Net.Until(() => copy.IsParked, "removed on b again");
        // A string cannot go into a box that holds an int, so here only the value is checked and
        // not the identity of the box.
        a.Run(() => a.Client.InstantiateRoomObject("shell", default, 0, 0, "third"));
        Assert.Equal(["third"], view.InstantiationData);
        m_Net.Until(() => !copy.IsParked, "b has the third");
        Assert.Equal(["third"], copy.InstantiationData);
    }

    [Fact]
    public void Only_the_owner_removes_an_object_and_only_the_master_creates_room_objects()
    {
        var (a, b, view) = ThingOfAInARoomWithB();

        Assert.False(b.Run(() => b.Client.Destroy(b.Client.FindView(view.ViewId)!)));
        Assert.Null(b.Run(() => b.Client.InstantiateRoomObject("thing", default, 0)));
        // Gives a removal sent by b time to reach a; without it the last check could pass merely
        // because nothing had arrived yet.
        m_Net.For(0.1);
        Assert.NotNull(a.Client.FindView(view.ViewId));
    }

    [Fact]
    public void Master_scene_load_takes_the_room_along_and_reaches_a_late_joiner()
    {
        var a = m_Net.Connect("a", Templates.Register);
        var b = m_Net.Connect("b", Templates.Register);
        foreach (var c in new[] { a, b })
        {
            // Set before the room is joined. Both clients start in "Menu", so being in "Game"
            // later can only come from the master's load.
            c.Client.AutomaticallySyncScene = true;
            c.Run(() => c.World.Scenes.LoadScene("Menu"));
        }
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);

        a.Run(() => a.Client.LoadLevelAsync("Game"));
        m_Net.Until(() => a.World.Scenes.ActiveScene.Name == "Game" && b.World.Scenes.ActiveScene.Name == "Game", "both are in the game scene");

        // The scene object's identity is the same on every client: a call on it reaches the other side.
        var manager = a.Run(() => GameObject.Find("manager"))!.GetComponent<NetView>()!;
        Assert.True(manager.IsSceneView);
        // Made after the load, so it belongs to the game scene and a late joiner has to end up
        // with it there.
        var thing = a.Run(() => a.Client.Instantiate("thing", default, 0))!;
        a.Run(() => manager.RPC("Ping", RpcTarget.AllBuffered));
        // A scene object is in each client's own scene and is not instantiated over the network,
        // so finding it on b by a's id shows that the ids agree.
        m_Net.Until(() => b.Client.FindView(manager.ViewId)?.GameObject.GetComponent<Target>()!.Calls.Count == 1, "b's manager gets the call");

        var late = m_Net.Connect("late", Templates.Register);
        late.Client.AutomaticallySyncScene = true;
        late.Run(() => late.World.Scenes.LoadScene("Menu"));
        late.Run(() => late.Client.JoinRoom("r"));
        m_Net.Until(() => late.World.Scenes.ActiveScene.Name == "Game" && late.Client.FindView(thing.GetComponent<NetView>()!.ViewId) is not null, "the late joiner is in the game scene with the object");
        m_Net.For(0.1);
        var lateThing = late.Client.FindView(thing.GetComponent<NetView>()!.ViewId)!;
        // The joiner was in "Menu" when it joined, so the object must not have been placed in that
        // scene or lost when it was left.
        Assert.Equal("Game", lateThing.GameObject.Scene.Name);
        // The buffered call on the scene object is replayed once, after the joiner has the scene
        // that contains it.
        Assert.Equal(["Ping"], late.Client.FindView(manager.ViewId)!.GameObject.GetComponent<Target>()!.Calls);
    }

    /// <summary>
    /// The second case drops 20 percent of packets and delays the rest by 5 to 40 ms, so one tick
    /// can overtake another. A tick overtaken in this way must be dropped, not applied late.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(20, 5, 40)]
    public void State_stream_ticks_are_applied_in_order_never_after_a_newer_one(int lossPercent, int minLatency, int maxLatency)
    {
        var a = m_Net.Connect("a", Templates.Register);
        // Only b's settings are changed; a keeps the defaults.
        var b = m_Net.Connect("b", Templates.Register, tweak: s =>
        {
            s.SimulatedPacketLossPercent = lossPercent;
            s.SimulatedMinLatencyMs = minLatency;
            s.SimulatedMaxLatencyMs = maxLatency;
        });
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        a.Client.SerializationRate = 24;
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        m_Net.Until(() => b.Client.FindView(view.ViewId) is not null, "b has it");
        // This is the component's live list, so the wait below sees it grow.
        var received = b.Client.FindView(view.ViewId)!.GameObject.GetComponent<Streamer>()!.Received;
        m_Net.Until(() => received.Count >= 20, "ticks arrive", 10);

        // Gaps are allowed but steps back are not: counters 4, 5, 7 pass, while 4, 7, 5 fail at
        // the last pair.
        for (int i = 1; i < received.Count; i++)
        {
            Assert.True(received[i].Counter > received[i - 1].Counter, "a tick was applied after a newer one");
            Assert.True(received[i].Time > received[i - 1].Time);
        }
        // The owner only writes the stream, so its own Streamer must have received nothing.
        Assert.Empty(view.GameObject.GetComponent<Streamer>()!.Received);
        double lag = a.Client.NetworkTime - received[^1].Time;
        // The two clients' clocks may differ a little, so the newest tick may seem up to 0.01
        // ahead of a's time; more than 1.0 behind counts as stale.
        Assert.InRange(lag, -0.01, 1.0);
    }

    [Fact]
    public void Standard_synchronisation_carries_position_and_velocity_beside_another_observed_component()
    {
        var a = m_Net.Connect("a", Templates.Register);
        var b = m_Net.Connect("b", Templates.Register);
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        a.Client.SerializationRate = 24;
        var grenade = a.Run(() => a.Client.Instantiate("grenade", new Vector3(0, 0, 0), 0))!;
        m_Net.Until(() => b.Client.FindView(grenade.GetComponent<NetView>()!.ViewId) is not null, "b has the grenade");
        var copy = b.Client.FindView(grenade.GetComponent<NetView>()!.ViewId)!.GameObject;
        // Moves the grenade 60 times by 0.05, 3 units in all, with one step after each move so the
        // stream carries real motion.
        for (int i = 0; i < 60; i++)
        {
            grenade.Transform.Position += new Vector3(0.05f, 0, 0);
            m_Net.Step();
        }
        m_Net.For(0.3);
        // 0.3 is six of those moves: enough for smoothing on the copy, yet far from the 3 units it
        // would be off if it had never moved.
        Assert.InRange(copy.Transform.Position.X, grenade.Transform.Position.X - 0.3f, grenade.Transform.Position.X + 0.3f);
        // Both observed components read their own values, in the order they were written.
        Assert.True(copy.GetComponent<Streamer>()!.Received.Count > 10);
    }

    [Fact]
    public void With_clean_up_on_a_leaving_players_objects_and_buffered_calls_go_with_it()
    {
        var a = m_Net.Connect("a", Templates.Register);
        var b = m_Net.Connect("b", Templates.Register);
        m_Net.MakeRoom("r", NetFixture.Options(cleanup: true), a, b);
        var bView = b.Run(() => b.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        var aView = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        m_Net.Until(() => b.Client.FindView(aView.ViewId) is not null, "b has a's object");
        // b sends a buffered call on a's object. The object stays when b leaves, so the call must
        // go because of its sender and not along with its object.
        b.Run(() => b.Client.FindView(aView.ViewId)!.RPC("Ping", RpcTarget.AllBuffered));
        // Both have to be on a before b leaves, or the later absence would prove nothing.
        m_Net.Until(() => a.Client.FindView(bView.ViewId) is not null && aView.GameObject.GetComponent<Target>()!.Calls.Count == 1, "a has b's object and call");

        b.Run(() => b.Client.LeaveRoom());
        m_Net.Until(() => a.Client.FindView(bView.ViewId) is null, "b's object leaves with b");
        var late = m_Net.Connect("late", Templates.Register);
        late.Run(() => late.Client.JoinRoom("r"));
        m_Net.Until(() => late.Client.FindView(aView.ViewId) is not null, "late has a's object");
        m_Net.For(0.1);
        Assert.Null(late.Client.FindView(bView.ViewId));
        // a's object is here but b's "Ping" is not, so the buffered call left with b.
        Assert.Empty(late.Client.FindView(aView.ViewId)!.GameObject.GetComponent<Target>()!.Calls);
    }
}
