namespace Velmar.Base.Notification
{
    /// <summary>Shows a short notice inside the app.</summary>
    public interface INotificationUIHelper
    {
        void ShowInAppNotification(string title, string body);
    }
}
