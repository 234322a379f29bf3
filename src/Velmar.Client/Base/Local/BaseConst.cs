namespace Game.Base.Local;

/// <summary>Constants of the base library.</summary>
public class BaseConst
{
    /// <summary>The grey UI material of the default asset package.</summary>
    public const string GRAY_MATERIAL_PATH = "Assets/Game/Art/Shaders/Gray/mat_ui_gray.mat";
}
