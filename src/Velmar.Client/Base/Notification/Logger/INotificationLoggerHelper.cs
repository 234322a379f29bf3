namespace Velmar.Base.Notification
{
    /// <summary>Where notification log lines go. Messages arrive complete, with their prefix.</summary>
    public interface INotificationLoggerHelper
    {
        void Info(string message);
        void Warn(string message);
        void Error(string message);
    }
}
