// Desktop stand-ins of the instant-messaging SDK's records and enumerations, in the shapes its
// callbacks take them. They carry no behaviour on the desktop.
namespace Messaging
{
    /// <summary>
    /// Success is the zero value, so a status nobody sets reads as success; MessagingClient
    /// therefore passes Failed explicitly to its callbacks.
    /// </summary>
    public enum StatusCode { Success = 0, Failed = 1 }

    /// <summary>
    /// SetUserStatus echoes the requested status beside Failed, so a callback must check the code
    /// before taking it as applied.
    /// </summary>
    public enum UserStatus { Offline = 0, Online = 1 }

    public enum AudioDeviceStatus { Idle = 0, Busy = 1 }

    public enum LanguageCode { Auto = 0 }

    public record ConnectEvent(StatusCode Code, string Message);

    public record ChannelEvent(ChannelEventType EventType, StatusCode Code, string ChannelId);

    public record ReconnectEvent(StatusCode Code, string Message);

    public record OtherUserChannelEvent(ChannelEventType EventType, string ChannelId, string UserId);

    public record LoginEvent(StatusCode Code, string UserId);

    public record LogoutEvent(StatusCode Code);

    public record KickOffEvent(KickOffEventType EventType, string Message);

    public record DisconnectEvent(ConnectionEventType EventType, StatusCode Code, string Message);

    public class MessageBase { }

    /// <summary>
    /// SendTextMessage hands its callback a new, empty instance along with Failed, so a non-null
    /// message doesn't mean it was sent.
    /// </summary>
    public class TextMessage : MessageBase { }

    public class CustomMessage : MessageBase { }

    public class GiftMessage : MessageBase { }

    public class FileMessage : MessageBase { }

    public class AudioMessage : MessageBase { }

    /// <summary>
    /// QueryHistoryMessage answers with one blank instance and Failed, whatever count was asked
    /// for.
    /// </summary>
    public class HistoryMessageInfo { }

    public class NearbyObjectInfo { }

    public class ForbiddenSpeakInfo { }

    public class GeoLocation { }

    public class AccusationInfo { }

    public class SpeechInfo { }
}

namespace Messaging.Core
{
    public enum ChatType { User = 0, Room = 1 }

    /// <summary>
    /// GetUserInfo fills in only UserId, copied from the request; the other fields keep these
    /// defaults, so Level 0 there isn't a real level.
    /// </summary>
    public class UserInfo
    {
        public string UserId = "";
        public string NickName = "";
        public string Avatar = "";
        public int Level;
    }

    public class Notice
    {
        public long NoticeId;
        public string Title = "";
        public string Content = "";
        public string LinkUrl = "";
    }

    /// <summary>
    /// GetContactsConversations passes an empty list with Failed, so callers can loop over it
    /// without a null check.
    /// </summary>
    public class ContactsConversationInfo
    {
        public string TargetId = "";
        public ChatType ChatType;
        public string LastMessage = "";
        public long LastMessageTime;
        public int UnreadCount;
    }
}
