/*
 * Keeps what a chat client reports in two lists that a test can read, with debug text, disconnects
 * and subscription results sharing one of them. Callbacks with empty bodies leave no trace, so
 * connects and private messages cannot be checked through it.
 */
using Skirmish.Net.Chat;

namespace Skirmish.Net.Tests;

/// <summary>A chat listener that writes down the lines it gets ("sender: text") and its subscriptions and disconnects.</summary>
internal sealed class ChatLog : IChatClientListener
{
    public readonly List<string> Lines = new();
    public readonly List<string> Events = new();
    public void DebugReturn(DebugLevel level, string message) => Events.Add(message);
    public void OnDisconnected() => Events.Add("disconnected");
    public void OnConnected() { }
    public void OnChatStateChange(ChatState state) { }
    /// <summary>
    /// Zip pairs each sender with the message at the same index and stops at the shorter array.
    /// </summary>
    public void OnGetMessages(string channelName, string[] senders, object[] messages) =>
        Lines.AddRange(senders.Zip(messages, (s, m) => $"{s}: {m}"));
    public void OnPrivateMessage(string sender, object message, string channelName) { }
    public void OnSubscribed(string[] channels, bool[] results) => Events.AddRange(channels.Zip(results, (c, ok) => (ok ? "subscribed:" : "refused:") + c));
    public void OnUnsubscribed(string[] channels) { }
    public void OnStatusUpdate(string user, int status, bool gotMessage, object message) { }
    public void OnUserSubscribed(string channel, string user) { }
    public void OnUserUnsubscribed(string channel, string user) { }
}
