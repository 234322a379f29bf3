using Velmar.Engine;

namespace Velmar.Base.Notification
{
    /// <summary>Shows the in-app notice as a short Android toast "title: body" through the Java bridge.</summary>
    public class NativeNotificationUIHelper : INotificationUIHelper
    {
        public void ShowInAppNotification(string title, string body)
        {
            NotificationEntry.Logger.Info("【Velmar - Notification】显示应用内通知: " + title + " - " + body);
            ShowAndroidInAppNotification(title, body);
        }

        /// <summary>Makes and shows the toast; a failure costs one warning line and is not passed on.</summary>
        public void ShowAndroidInAppNotification(string title, string body)
        {
            JavaClassHandle? player = null;
            JavaObjectHandle? activity = null;
            JavaClassHandle? toastClass = null;
            try
            {
                player = JavaBridge.HostActivityClass();
                activity = player.GetStatic<JavaObjectHandle>("currentActivity");
                toastClass = new JavaClassHandle("android.widget.Toast");
                int duration = toastClass.GetStatic<int>("LENGTH_SHORT");
                using var toast = toastClass.CallStatic<JavaObjectHandle>("makeText", activity, title + ": " + body, duration);
                toast?.Call("show");
            }
            catch (Exception e)
            {
                NotificationEntry.Logger.Warn("【Velmar - Notification】显示 Toast 失败: " + e.Message);
            }
            finally
            {
                toastClass?.Dispose();
                activity?.Dispose();
                player?.Dispose();
            }
        }
    }
}
