namespace Velmar.Base.Notification
{
    /// <summary>The notification log: forwards each message unchanged to its helper, which <see cref="Register"/> replaces.</summary>
    public class NotificationLogger
    {
        private INotificationLoggerHelper m_Logger;

        public NotificationLogger(INotificationLoggerHelper logger) => m_Logger = logger;

        /// <summary>Routes every later line to <paramref name="logger"/> only.</summary>
        public void Register(INotificationLoggerHelper logger) => m_Logger = logger;

        public void Info(string message) => m_Logger.Info(message);
        public void Warn(string message) => m_Logger.Warn(message);
        public void Error(string message) => m_Logger.Error(message);
    }
}
