// Desktop stand-ins of the instant-messaging SDK's records and enumerations, in the shapes its
// callbacks take them. They carry no behaviour on the desktop.
namespace Messaging
{
    public enum StatusCode { Success = 0, Failed = 1 }

    public enum UserStatus { Offline = 0, Online = 1 }

    public enum AudioDeviceStatus { Idle = 0, Busy = 1 }

    public enum LanguageCode { Auto = 0 }

    public class ConnectEvent { }

    public class ChannelEvent { }

    public class ReconnectEvent { }

    public class OtherUserChannelEvent { }

    public class LoginEvent { }

    public class LogoutEvent { }

    public class KickOffEvent { }

    public class DisconnectEvent { }

    public class MessageBase { }

    public class TextMessage : MessageBase { }

    public class CustomMessage : MessageBase { }

    public class GiftMessage : MessageBase { }

    public class FileMessage : MessageBase { }

    public class AudioMessage : MessageBase { }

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

    public class UserInfo { }

    public class Notice { }

    public class ContactsConversationInfo { }
}
