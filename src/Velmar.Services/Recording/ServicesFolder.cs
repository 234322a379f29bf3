using Velmar.Engine;

namespace Velmar.Services.Recording;

/// <summary>The folder in the data folder where the device-service stand-ins keep their records.</summary>
public static class ServicesFolder
{
    public const string Name = "services";

    public static string Of(EngineRuntime runtime) => Path.Combine(runtime.App.PersistentDataPath, Name);

    public static string Of(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), Name);
}
