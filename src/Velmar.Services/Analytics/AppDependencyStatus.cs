namespace Velmar.Services.Analytics;

/// <summary>The answer of the app client's dependency check: usable, or why not.</summary>
public enum AppDependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailableUpdating,
    UnavailableOther,
}
