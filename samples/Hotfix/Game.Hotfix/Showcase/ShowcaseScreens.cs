namespace Velmar.Showcase
{
    /// <summary>The screens of the showcase menu, in the order of their buttons. Each subsystem adds one line here.</summary>
    public static class ShowcaseScreens
    {
        public static IReadOnlyList<Func<IShowcaseScreen>> All { get; } =
        [
            () => new AdsScreen(),
            () => new CoreRuntimeScreen(),
        ];
    }
}
