/*
 * Hands each notice to the helper given at construction, which NotificationEntry sets to the one
 * showing Android toasts.
 */
namespace Velmar.Base.Notification
{
    /// <summary>The in-app notice: forwards to its helper.</summary>
    public class NotificationUI
    {
        private readonly INotificationUIHelper m_UiHelper;

        public NotificationUI(INotificationUIHelper uIHelper) => m_UiHelper = uIHelper;

        public void ShowInAppNotification(string title, string body) => m_UiHelper.ShowInAppNotification(title, body);
    }
}
