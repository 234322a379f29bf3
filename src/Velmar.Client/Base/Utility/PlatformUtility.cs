namespace Velmar.Base
{
    /// <summary>The platform name the system reports itself as.</summary>
    public static class PlatformUtility
    {
        public static string GetPlatformName() => "Android";
    }
}
