namespace Velmar.Showcase
{
    /// <summary>The screens of the showcase menu, in the order of their buttons: one per subsystem, in the subsystems' order.</summary>
    public static class ShowcaseScreens
    {
        public static IReadOnlyList<Func<IShowcaseScreen>> All { get; } =
        [
            () => new CoreRuntimeScreen(),
            () => new FormsAndListScreen(),
            () => new ChannelScreen(),
            () => new NotificationsScreen(),
            () => new AdsScreen(),
            () => new WalletScreen(),
            () => new GrassScreen(),
        ];
    }
}
