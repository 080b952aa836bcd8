using System.Collections.Generic;

// The instant-messaging SDK's client, channels and users, and the kinds of its events. On the desktop
// there is no messaging service: the client never connects, raises no event, and answers every request
// at once with StatusCode.Failed.
namespace Messaging
{
    /// <summary>Why the connection ended.</summary>
    public enum ConnectionEventType { ClosedByClient = 0, NetworkLost = 1, ServerClosed = 2 }

    /// <summary>Why the account was logged off by the service.</summary>
    public enum KickOffEventType { OtherDevice = 0, Banned = 1 }

    public enum ChannelEventType { Join = 0, Leave = 1 }

    public class Channel
    {
        public string ChannelId = "";
        public string Name = "";
        public List<string> MemberIds = new();
    }

    public class User
    {
        public string UserId = "";
        public string NickName = "";
        public UserStatus Status;
    }

    public sealed class MessagingClient
    {
        private const string Unavailable = "messaging is not available on this platform";

        private MessagingClient() { }

        public static MessagingClient Instance { get; } = new();

        public Action<ConnectEvent>? OnConnect;
        public Action<ReconnectEvent>? OnReconnect;
        public Action<DisconnectEvent>? OnDisconnect;
        public Action<LoginEvent>? OnLogin;
        public Action<LogoutEvent>? OnLogout;
        public Action<KickOffEvent>? OnKickOff;
        public Action<ChannelEvent>? OnChannel;
        public Action<OtherUserChannelEvent>? OnOtherUserChannel;
        public Action<TextMessage>? OnTextMessage;
        public Action<Core.Notice>? OnNotice;

        public bool IsConnected => false;

        /// <summary>Whether <see cref="Init"/> has run.</summary>
        public bool IsInitialised { get; private set; }

        /// <summary>The key the client was started with, masked for logs: its first five characters, then stars.</summary>
        public string MaskedAppKey { get; private set; } = "";

        /// <summary>The rooms whose message history the service keeps, as the last switch set them.</summary>
        public IReadOnlyCollection<string> HistoryRooms => _historyRooms;

        private readonly HashSet<string> _historyRooms = new();

        /// <summary>
        /// Starts the client with the application's key and secret (and an optional configuration). The
        /// secret is not kept; neither it nor the key in full ever reaches a log.
        /// </summary>
        public void Init(string? appKey, string? appSecret, object? config)
        {
            MaskedAppKey = Mask(appKey);
            IsInitialised = true;
        }

        /// <summary>Switches the keeping of room message history on or off for those rooms.</summary>
        public void SetRoomHistoryMessageSwitch(IEnumerable<string> roomIds, bool save)
        {
            foreach (string id in roomIds)
            {
                if (save)
                    _historyRooms.Add(id);
                else
                    _historyRooms.Remove(id);
            }
        }

        internal static string Mask(string? key) =>
            string.IsNullOrEmpty(key) ? "" : key.Length <= 5 ? new string('*', key.Length) : key[..5] + new string('*', key.Length - 5);

        public User? CurrentUser => null;

        public void Login(string userId, string token, Action<StatusCode, string>? callback) => callback?.Invoke(StatusCode.Failed, Unavailable);

        public void Logout(Action<StatusCode>? callback) => callback?.Invoke(StatusCode.Failed);

        public void JoinChannel(string channelId, Action<StatusCode, string>? callback) => callback?.Invoke(StatusCode.Failed, channelId);

        public void LeaveChannel(string channelId, Action<StatusCode, string>? callback) => callback?.Invoke(StatusCode.Failed, channelId);

        public void SendTextMessage(string targetId, Core.ChatType chatType, string text, Action<StatusCode, TextMessage>? callback)
            => callback?.Invoke(StatusCode.Failed, new TextMessage());

        public void QueryHistoryMessage(string targetId, Core.ChatType chatType, int count, Action<StatusCode, HistoryMessageInfo>? callback)
            => callback?.Invoke(StatusCode.Failed, new HistoryMessageInfo());

        public void GetUserInfo(string userId, Action<StatusCode, Core.UserInfo>? callback) => callback?.Invoke(StatusCode.Failed, new Core.UserInfo { UserId = userId });

        public void SetUserStatus(UserStatus status, Action<StatusCode, UserStatus>? callback) => callback?.Invoke(StatusCode.Failed, status);

        public void GetContactsConversations(Action<StatusCode, List<Core.ContactsConversationInfo>>? callback) => callback?.Invoke(StatusCode.Failed, new());
    }
}

namespace Messaging.Core
{
    public enum MessageBodyType { Text = 0, Custom = 1, Gift = 2, File = 3, Audio = 4 }

    /// <summary>One message of a conversation's history.</summary>
    public class HistoryMessage
    {
        public string SenderId = "";
        public string TargetId = "";
        public ChatType ChatType;
        public MessageBodyType BodyType;
        public string Content = "";
        public long SendTime;
    }
}
