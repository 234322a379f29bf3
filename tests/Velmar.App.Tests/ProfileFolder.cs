using System.Runtime.CompilerServices;

namespace Velmar.App.Tests;

/// <summary>Points the app's user-profile folder (the wallet's session store) at a temp folder for every run of these tests, in process or not.</summary>
internal static class ProfileFolder
{
    [ModuleInitializer]
    internal static void Redirect()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmar-app-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable(WalletAppSettings.ProfileVariable, dir);
    }
}
