namespace Velmar;

/// <summary>The outcome of switching the game's language.</summary>
public readonly record struct I18NLanguageSwitchResult(bool Succeeded, bool Cancelled, string? Error)
{
    public static I18NLanguageSwitchResult Success() => new(true, false, null);

    public static I18NLanguageSwitchResult Fail(string? error) => new(false, false, error);

    /// <summary>The player cancelled: error "User cancel.".</summary>
    public static I18NLanguageSwitchResult Cancel() => new(false, true, "User cancel.");
}
