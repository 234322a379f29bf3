namespace Velmar.Base;

/// <summary>The stages of loading the game settings; each moves the progress bar to stage / 6.</summary>
public enum GameSettingsLoadingStage
{
    RequestSent = 1,
    ResponseReceived = 2,
    ConfigParsed = 3,
    DeviceInitializationStarted = 4,
    ResourceInitializationStarted = 5,
    Completed = 6,
}

/// <summary>Maps the stages of loading the game settings onto the progress view under one text.</summary>
public static class StartupLoadingProgress
{
    public const string GameSettingsDescription = "Loading game settings...";

    private const float StageCount = 6f;

    public static void GameSettings(GameSettingsLoadingStage stage) =>
        UpdateResourceForm.Progress((int)stage / StageCount, GameSettingsDescription);

    /// <summary>Shows a request under way at half the bar.</summary>
    public static void RequestStarted(string description) => UpdateResourceForm.Progress(0.5f, description);
}
