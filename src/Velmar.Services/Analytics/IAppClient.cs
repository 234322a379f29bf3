namespace Velmar.Services.Analytics;

/// <summary>The app client that the analytics and push clients stand on: its dependency check and its default app.</summary>
public interface IAppClient
{
    /// <summary>Checks (and where it can, fixes) what the clients need. The task may complete on any thread.</summary>
    Task<AppDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app, or null before it is created.</summary>
    AppHandle? DefaultApp { get; }

    /// <summary>Creates the default app (or returns the one there is); null when it cannot be made.</summary>
    AppHandle? CreateDefaultApp();
}

/// <summary>An app object of the app client.</summary>
public sealed class AppHandle(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}
