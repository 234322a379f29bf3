using Velmar.Engine;
using Velmar.Services.Wallet;

namespace Velmar
{
    /// <summary>
    /// Starts the wallet kit for the process in its first frame: logger, configuration (the app's metadata, Base then
    /// Base Sepolia), one more start after clearing a corrupt session store, and Base as the active chain. Runs
    /// whatever the "Web3Enable" switch says; nothing waits for it.
    /// </summary>
    public class AppKitInit : SceneComponent
    {
        private const string AppName = "Velmar: Brenlo";
        private const string IconPath = "/official-site/image/Game_Logo_108x108.jpg";
        private const string RedirectScheme = "velmar://";
        private const ushort MobileWalletCount = 5;

        private WalletKitConfig? _config;
        private bool _storageCorrupted;

        // a detached task: an error it does not catch goes to the main loop's handling of failed posts
        private async void WhenFirstFrame()
        {
            EngineLog.Info("[AppKit Init] AppKit  start initialize. ");
            WalletKit.SetLogger(new EngineLogWalletLogger());
            _config = BuildConfig();
            try
            {
                await WalletKit.InitializeAsync(_config);
            }
            catch (ArgumentNullException e) when (e.ParamName == "method")
            {
                _storageCorrupted = true;
            }
            catch (Exception e)
            {
                EngineLog.Error("[AppKit Init] 初始化失败: " + e.Message);
            }

            if (_storageCorrupted)
            {
                EngineLog.Error("[AppKit Init] 存储文件损坏，正在清除并重新初始化...");
                ClearStorageFile();
                await WalletKit.InitializeAsync(_config);
            }

            await WalletKit.NetworkController!.ChangeActiveChainAsync(WalletChains.Base);
            EngineLog.Info("[AppKit Init] AppKit initialized. ");
        }

        private static WalletKitConfig BuildConfig() => new()
        {
            ProjectId = AppKitSettings.ProjectId,
            Metadata = new WalletMetadata
            {
                Name = AppName,
                Description = AppName,
                Url = AppKitSettings.SiteUrl,
                Icons = [AppKitSettings.IconHost + IconPath],
                NativeRedirect = RedirectScheme,
            },
            ConnectViewWalletCount = MobileWalletCount,
            SupportedChains = [WalletChains.Base, WalletChains.BaseSepolia],
            IncludedWalletIds = AppKitSettings.IncludedWalletIds.ToArray(),
        };

        private void ClearStorageFile()
        {
            try
            {
                string path = Path.Combine(AppInfo.UserProfilePath, ".wc", "store.json");
                if (File.Exists(path))
                {
                    File.Delete(path);
                    EngineLog.Info("[AppKit Init] 已清除存储文件");
                }
            }
            catch (Exception e)
            {
                EngineLog.Error("[AppKit Init] 清除存储文件失败: " + e.Message);
            }
        }
    }
}
