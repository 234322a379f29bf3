using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>
    /// Fetches, checks, caches and applies the base-configuration document. A valid cached copy of the same address
    /// lets the chain go on at once while a fresh copy is fetched in the background; the package step waits for that
    /// fetch through <see cref="WaitForFreshDataAsync"/> and repeats it through <see cref="RetryRefreshDataAsync"/>.
    /// <para>
    /// A document is taken only when "cdn" and "url" (or "urlGM") are absolute https addresses (plain http to a loopback
    /// host only) and "version" is a plain name (letters, digits, ".", "_", "-"). A rejected document is logged with the
    /// first key that failed. A "wsurl" (or "wsurlGM") that is not wss (plain ws to a loopback host only) is logged as a
    /// warning and left unset; the document still stands. A document over <see cref="MaxDocumentBytes"/> is refused.
    /// </para>
    /// </summary>
    public class ProcedureHotfixInitGameBaseData : ProcedureBase
    {
        public enum RefreshState
        {
            None = 0,
            Pending = 1,
            Succeeded = 2,
            Failed = 3,
        }

        public const string PLATFORM = "android";
        public const string GAME_ROOT_PATH = "/velmar-game/{0}/{1}/velmar_{2}.json";
        public const int RequestTimeoutSeconds = 5;
        public const string CacheUrlKey = "GameBaseDataCacheUrl";
        public const string CacheJsonKey = "GameBaseDataCacheJson";

        /// <summary>Largest document taken (it is kept whole in the preference store).</summary>
        public const int MaxDocumentBytes = 1 << 20;

        /// <summary>The document fetch's state, kept for the run (one runtime per process).</summary>
        private sealed class FetchState
        {
            public string GameRootUrl = "";
            public RefreshState Refresh = RefreshState.None;
        }

        private static FetchState Fetch => EngineRuntime.Require().State<FetchState>();

        private bool m_InitGameBaseDataComplete;
        private string m_GameRootUrl = "";

        /// <summary>Whether a valid document has been applied in this visit (the step goes on at its next update).</summary>
        internal bool IsInitComplete => m_InitGameBaseDataComplete;

        /// <summary>
        /// The document's address pattern on the content host of the run's <see cref="RunSettings.ContentHostBaseUrl"/>:
        /// {0} folder, {1} version code, {2} platform.
        /// </summary>
        public static string GAME_ROOT_URL => RunSettings.Current.ContentHostBaseUrl + GAME_ROOT_PATH;

        /// <summary>The state of the last fetch of this run (shared by the required fetch, the background fetch and retries).</summary>
        public static RefreshState CurrentRefreshState => EngineRuntime.Current?.State<FetchState>().Refresh ?? RefreshState.None;

        /// <summary>Waits one frame at a time while a fetch is pending; true exactly when the last fetch succeeded.</summary>
        public static async Task<bool> WaitForFreshDataAsync()
        {
            var fetch = Fetch;
            while (fetch.Refresh == RefreshState.Pending) await FrameTask.Yield();
            return fetch.Refresh == RefreshState.Succeeded;
        }

        /// <summary>Fetches, applies and caches the document again; true on success. Never throws.</summary>
        public static Task<bool> RetryRefreshDataAsync() => RefreshRemoteDataAsync();

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            m_InitGameBaseDataComplete = false;
            m_GameRootUrl = Fetch.GameRootUrl = GetGameRootUrl();
            StartupAnalytics.Track("startup_game_base_data_request_start");
            if (TryLoadCache(out var cached))
            {
                ApplyGameBaseData(cached!);
                StartupAnalytics.Track("startup_game_base_data_request_success");
                m_InitGameBaseDataComplete = true;
                RefreshRemoteDataAsync().FireAndForget();
                return;
            }
            RequestRequiredDataAsync().FireAndForget();
        }

        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (m_InitGameBaseDataComplete) ChangeState<ProcedureHotfixUploadDeviceInfo>(procedureOwner);
        }

        private string GetGameRootUrl()
        {
            var config = GameBaseDataConfig.Instance;
            if (!EngineObject.IsAlive(config)) config = SceneObject.FindFirst<GameBaseDataConfig>();
            if (config is null)
            {
                VelmarLog.Error("GameBaseDataConfig脚本未挂载，使用默认先锋服配置地址。");
                return BuildGameRootUrl(GameBaseDataConfig.DefaultVersionFolderName, GameBaseDataConfig.DefaultVelmarVersionCode);
            }
            return BuildGameRootUrl(config.VersionFolderName, config.GetVersionCode(config.versionFolderType));
        }

        internal static string BuildGameRootUrl(string versionFolderName, string? versionCode)
        {
            string code = string.IsNullOrWhiteSpace(versionCode) ? GameBaseDataConfig.DefaultVelmarVersionCode : versionCode.Trim();
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, GAME_ROOT_URL, versionFolderName, code, PLATFORM);
        }

        private async Task RequestRequiredDataAsync()
        {
            if (await RefreshRemoteDataAsync())
            {
                StartupAnalytics.Track("startup_game_base_data_request_success");
                m_InitGameBaseDataComplete = true;
                return;
            }
            UpdateVersionForm.ShowNetworkError(() =>
            {
                UpdateResourceForm.BeginStep("Loading game settings...", 0.45f, true);
                RequestRequiredDataAsync().FireAndForget();
            });
        }

        private static async Task<bool> RefreshRemoteDataAsync()
        {
            var fetch = Fetch;
            fetch.Refresh = RefreshState.Pending;
            WebRequest? request = null;
            try
            {
                request = WebRequest.Get(fetch.GameRootUrl);
                request.Timeout = RequestTimeoutSeconds;
                request.MaxResponseBytes = MaxDocumentBytes;
                await request.Send();
                if (request.Result == WebRequestResult.Success)
                {
                    string text = request.Text;
                    if (TryParseGameBaseData(text, out var map))
                    {
                        ApplyGameBaseData(map!);
                        SaveCache(fetch.GameRootUrl, text);
                        fetch.Refresh = RefreshState.Succeeded;
                        StartupAnalytics.MarkHttpReady();
                        return true;
                    }
                    fetch.Refresh = RefreshState.Failed;
                    return false;
                }
                VelmarLog.Error("Refresh GameBaseData failed: {0}", request.Error ?? "");
                fetch.Refresh = RefreshState.Failed;
                return false;
            }
            catch (Exception e)
            {
                VelmarLog.Error("Refresh GameBaseData exception: {0}", e.Message);
                fetch.Refresh = RefreshState.Failed;
                return false;
            }
            finally
            {
                request?.Dispose();
            }
        }

        private static void ApplyGameBaseData(Dictionary<string, object?> map)
        {
            GameBaseData.Instance.InitData(map);
            var helper = CustomsHelper.Instance;
            if (!EngineObject.IsAlive(helper))
            {
                // the addresses have nowhere to go; the device report and analytics log their own failures
                VelmarLog.Error("Customs Helper 脚本初始化失败!");
                return;
            }
            if (!helper.IsUsingServerURL) return;
            bool gm = IsGm();
            helper.SetHttpUrl(GameBaseData.Instance.GetStringValue(gm ? "urlGM" : "url"));
            string? wsUrl = GameBaseData.Instance.GetStringValue(gm ? "wsurlGM" : "wsurl");
            helper.SetWsUrl(IsTrustedSocketAddress(wsUrl) ? wsUrl : null);
            if (GameEntry.Debugger is { } debugger) debugger.ActiveWindow = gm;
        }

        private bool TryLoadCache(out Dictionary<string, object?>? map)
        {
            map = null;
            var prefs = EngineRuntime.Require().Preferences;
            if (!string.Equals(prefs.GetString(CacheUrlKey, ""), m_GameRootUrl, StringComparison.Ordinal)) return false;
            return TryParseGameBaseData(prefs.GetString(CacheJsonKey, ""), out map);
        }

        // A cache that cannot be written (a full disk, a read-only folder) does not fail a fetch the network answered:
        // the document is applied for this run and the next start fetches it again.
        private static void SaveCache(string url, string json)
        {
            var prefs = EngineRuntime.Require().Preferences;
            prefs.SetString(CacheUrlKey, url);
            prefs.SetString(CacheJsonKey, json);
            try { prefs.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                VelmarLog.Error("Save GameBaseData cache failed: {0}", e.Message);
            }
        }

        internal static bool TryParseGameBaseData(string json, out Dictionary<string, object?>? map)
        {
            map = null;
            try
            {
                var parsed = FrameworkJson.ToObjectMap(json);
                string? failed = FirstInvalidKey(parsed, IsGm(), out string reason);
                if (failed is not null)
                {
                    VelmarLog.Error("GameBaseData rejected: \"{0}\" {1}.", failed, reason);
                    return false;
                }
                WarnIgnoredUpdateUrl(parsed);
                WarnUnsetSocketUrl(parsed, IsGm());
                map = parsed;
                return true;
            }
            catch (Exception e)
            {
                VelmarLog.Error("Parse GameBaseData failed: {0}", e.Message);
                return false;
            }
        }

        /// <summary>The first key that makes the document unusable, in the order they are tested; null when valid.</summary>
        internal static string? FirstInvalidKey(Dictionary<string, object?> map, bool gm, out string reason)
        {
            reason = "";
            if (!HasString(map, "cdn")) { reason = "is missing or not a non-empty string"; return "cdn"; }
            if (!IsTrustedAddress((string)map["cdn"]!, out reason)) return "cdn";
            if (!HasString(map, "version")) { reason = "is missing or not a non-empty string"; return "version"; }
            if (!IsPlainName((string)map["version"]!)) { reason = "may hold only letters, digits, \".\", \"_\" and \"-\""; return "version"; }
            string resVer = gm ? "resVerGM" : "resVer";
            if (!map.ContainsKey(resVer)) { reason = "is missing"; return resVer; }
            string url = gm ? "urlGM" : "url";
            if (!HasString(map, url)) { reason = "is missing or not a non-empty string"; return url; }
            if (!IsTrustedAddress((string)map[url]!, out reason)) return url;
            string wsurl = gm ? "wsurlGM" : "wsurl";
            if (!HasString(map, wsurl)) { reason = "is missing or not a non-empty string"; return wsurl; }
            return null;
        }

        private static bool HasString(Dictionary<string, object?> map, string key) =>
            map.TryGetValue(key, out var v) && v is string s && s.Length > 0;

        /// <summary>
        /// An absolute https address, or plain http to a loopback host. The reason names what the value is: a path or a
        /// relative address "is not an absolute address"; an address of another scheme (file:, ftp:) "must be an https
        /// address" and names its scheme.
        /// </summary>
        internal static bool IsTrustedAddress(string value, out string reason)
        {
            reason = "";
            // a bare path parses as a file address on Unix: only a value that names its scheme is an address
            int colon = value.IndexOf(':');
            bool named = colon > 0 && Uri.CheckSchemeName(value[..colon]);
            if (!named)
            {
                reason = "is not an absolute address";
                return false;
            }
            string scheme = value[..colon].ToLowerInvariant();
            if (scheme != Uri.UriSchemeHttps && scheme != Uri.UriSchemeHttp)
            {
                reason = $"must be an https address (it is a {scheme}: address)";
                return false;
            }
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            {
                reason = "is not an absolute address";
                return false;
            }
            if (uri.Scheme == Uri.UriSchemeHttps || WebRequest.IsLoopbackHost(uri)) return true;
            reason = "must use https (plain http only to loopback hosts)";
            return false;
        }

        /// <summary>An absolute wss address, or plain ws to a loopback host.</summary>
        internal static bool IsTrustedSocketAddress(string? value) =>
            Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Host.Length > 0
            && (uri.Scheme == Uri.UriSchemeWss || (uri.Scheme == Uri.UriSchemeWs && WebRequest.IsLoopbackHost(uri)));

        private static void WarnUnsetSocketUrl(Dictionary<string, object?> map, bool gm)
        {
            string key = gm ? "wsurlGM" : "wsurl";
            if (map.TryGetValue(key, out var v) && v is string s && !IsTrustedSocketAddress(s))
                VelmarLog.Warning("GameBaseData \"{0}\" must be a wss address (plain ws only to loopback hosts) and is left unset: {1}", key, s);
        }

        private static bool IsPlainName(string s)
        {
            if (s is "." or "..") return false;
            foreach (char c in s)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
            return true;
        }

        /// <summary>An absolute http or https address, as an update page may be.</summary>
        internal static bool IsUpdatePageAddress(string? value) =>
            Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && uri.Host.Length > 0;

        private static void WarnIgnoredUpdateUrl(Dictionary<string, object?> map)
        {
            if (map.TryGetValue("updateUrl", out var v) && v is string s && s.Length > 0 && !IsUpdatePageAddress(s))
                VelmarLog.Warning("GameBaseData \"updateUrl\" is not an absolute http or https address and is ignored: {0}", s);
        }

        private static bool IsGm() => EngineRuntime.Require().Preferences.GetInt(LocalDataCache.GetKey("gm"), 0) == 1;

    }
}
