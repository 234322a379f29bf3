using Velmar.Services.Push;

namespace Velmar.Base.Notification
{
    /// <summary>Reads a push message's fields for the logs; "未知" when the message or the value is missing or unreadable.</summary>
    public static class FirebaseMessageUtility
    {
        public const string Unknown = "未知";

        public static string SafeGetMessageId(PushMessage? message) => Safe(message, m => m.MessageId);

        public static string SafeGetMessageType(PushMessage? message) => Safe(message, m => m.MessageType);

        public static string SafeGetMessageFrom(PushMessage? message) => Safe(message, m => m.From);

        private static string Safe(PushMessage? message, Func<PushMessage, string?> read)
        {
            if (message is null) return Unknown;
            try { return read(message) ?? Unknown; }
            catch (Exception) { return Unknown; }
        }
    }
}
