using Skirmish.Net.Chat;

namespace Skirmish.Net.Tests;

public sealed class ChatTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    private sealed class Recorder : IChatClientListener
    {
        public readonly List<(string Channel, string[] Senders, object[] Messages)> Batches = new();
        public readonly List<string> Events = new();
        public void DebugReturn(DebugLevel level, string message) => Events.Add("debug:" + message);
        public void OnDisconnected() => Events.Add("disconnected");
        public void OnConnected() => Events.Add("connected");
        public void OnChatStateChange(ChatState state) { }
        public void OnGetMessages(string channelName, string[] senders, object[] messages) => Batches.Add((channelName, senders, messages));
        public void OnPrivateMessage(string sender, object message, string channelName) => Events.Add($"private:{sender}:{(message is byte[] b ? b.Length : message)}");
        public void OnSubscribed(string[] channels, bool[] results) => Events.Add("subscribed:" + string.Join(",", channels));
        public void OnUnsubscribed(string[] channels) => Events.Add("unsubscribed");
        public void OnStatusUpdate(string user, int status, bool gotMessage, object message) { }
        public void OnUserSubscribed(string channel, string user) => Events.Add($"userSubscribed:{user}");
        public void OnUserUnsubscribed(string channel, string user) => Events.Add($"userUnsubscribed:{channel}:{user}");
    }

    private (ChatClient Client, Recorder Log) Connect(string user, string version = "0.1")
    {
        var log = new Recorder();
        var client = new ChatClient(log, m_Net.Settings(), m_Net.Lockstep.Clock);
        Assert.True(client.Connect("skirmish-chat", version, user));
        Until(() => client.CanChat, client);
        return (client, log);
    }

    /// <summary>Services the chat clients every step of the lockstep until the condition holds.</summary>
    private void Until(Func<bool> condition, params ChatClient[] clients) =>
        m_Net.Lockstep.Until(() =>
        {
            foreach (var c in clients)
            {
                c.Service();
            }
            return condition();
        }, "the chat delivers");

    [Fact]
    public void Channel_messages_arrive_as_batches_private_messages_and_unsubscribes_are_told()
    {
        var (alice, aliceLog) = Connect("alice#1");
        var (bob, bobLog) = Connect("bob#2");
        var (stranger, strangerLog) = Connect("eve#3", version: "0.2");
        alice.Subscribe("room-1");
        bob.Subscribe("room-1");
        stranger.Subscribe("room-1");
        Until(() => aliceLog.Events.Contains("subscribed:room-1") && bobLog.Events.Contains("subscribed:room-1")
            && strangerLog.Events.Contains("subscribed:room-1"), alice, bob, stranger);

        alice.PublishMessage("room-1", "hello");
        alice.PublishMessage("room-1", "again");
        Until(() => bobLog.Batches.Sum(b => b.Messages.Length) == 2, alice, bob, stranger);
        Assert.Equal(["hello", "again"], bobLog.Batches.SelectMany(b => b.Messages));
        Assert.All(bobLog.Batches.SelectMany(b => b.Senders), s => Assert.Equal("alice#1", s));
        Assert.Empty(strangerLog.Batches); // another game version is another chat

        bob.SendPrivateMessage("alice#1", new byte[] { 1, 2, 3 });
        Until(() => aliceLog.Events.Contains("private:bob#2:3"), alice, bob);

        bob.Dispose();
        Until(() => aliceLog.Events.Contains("userUnsubscribed:room-1:bob#2"), alice);
        alice.Dispose();
        stranger.Dispose();
    }

    [Fact]
    public void Chat_refuses_to_connect_without_an_application_id()
    {
        var log = new Recorder();
        using var client = new ChatClient(log, m_Net.Settings());
        Assert.False(client.Connect("", "0.1", "alice"));
        Assert.False(client.PublishMessage("room", "x"));
    }
}
