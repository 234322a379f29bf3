namespace Velmar.Showcase
{
    /// <summary>The screens of the showcase menu, in the order of their buttons. Each subsystem adds one line here.</summary>
    public static class ShowcaseScreens
    {
        public static IReadOnlyList<Func<IShowcaseScreen>> All { get; } =
        [
            () => new NotificationsScreen(),
            () => new AdsScreen(),
            () => new CoreRuntimeScreen(),
            () => new ChannelScreen(),
            () => new FormsAndListScreen(),
            () => new WalletScreen(),
        ];
    }
}
