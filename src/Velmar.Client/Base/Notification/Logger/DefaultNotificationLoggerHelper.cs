using Velmar.Engine;

namespace Velmar.Base.Notification
{
    /// <summary>Writes notification lines to the engine log at the same level, exactly as passed.</summary>
    public class DefaultNotificationLoggerHelper : INotificationLoggerHelper
    {
        public void Info(string message) => EngineLog.Info(message);
        public void Warn(string message) => EngineLog.Warning(message);
        public void Error(string message) => EngineLog.Error(message);
    }
}
