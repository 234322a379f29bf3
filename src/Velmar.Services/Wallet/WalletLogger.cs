using Velmar.Engine;

namespace Velmar.Services.Wallet;

/// <summary>Where the wallet kit writes its own lines. Called on the main thread.</summary>
public interface IWalletLogger
{
    void Log(string message);
    void LogWarning(string message);
    void LogError(string message);
    void LogException(Exception exception);
}

/// <summary>The kit's logger for the engine log: each line prefixed "[WalletKit] ".</summary>
public sealed class EngineLogWalletLogger : IWalletLogger
{
    public const string Prefix = "[WalletKit] ";

    public void Log(string message) => EngineLog.Info(Prefix + message);
    public void LogWarning(string message) => EngineLog.Warning(Prefix + message);
    public void LogError(string message) => EngineLog.Error(Prefix + message);
    public void LogException(Exception exception) => EngineLog.Exception(exception);
}

/// <summary>Writes nothing: the kit's logger until one is set.</summary>
internal sealed class SilentWalletLogger : IWalletLogger
{
    public void Log(string message) { }
    public void LogWarning(string message) { }
    public void LogError(string message) { }
    public void LogException(Exception exception) { }
}
