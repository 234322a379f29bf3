using System.Buffers;
using System.Globalization;
using IPAddress = System.Net.IPAddress;
using System.Text.Json;
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>
    /// Works out the device's region, starts the public-IP lookup and the device report to the game service, and goes
    /// on to the package step at once. Failures of either request are only logged.
    /// </summary>
    public class ProcedureHotfixUploadDeviceInfo : ProcedureBase
    {
        /// <summary>
        /// Applied to both requests separately.
        /// </summary>
        public const int RequestTimeoutSeconds = 5;
        public const string InitDevicePath = "/events/initDevice";

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            VelmarLog.Info("ProcedureHotfixUploadDeviceInfo OnEnter.");
            StartupLoadingProgress.GameSettings(GameSettingsLoadingStage.DeviceInitializationStarted);
            StartupAnalytics.Track("startup_device_info_upload_start");
            // Set before the change of procedure, so later steps can read the country; the IP has
            // no such guarantee.
            GameBaseData.Instance.Country = GetRegionName();
            // The async methods run on this call up to their first wait, so the requests are
            // prepared and sent from here, and only the waiting goes on afterwards. Neither result
            // is awaited: code that reads GameBaseData.Ip must cope with it not being set yet, or
            // not at all.
            GetPublicIPInternal().FireAndForget();
            SendToGameServiceDeviceInfo().FireAndForget();
            ChangeState<ProcedureHotfixYooAssetInit>(procedureOwner);
        }

        private static string GetRegionName()
        {
            try
            {
                // RegionInfo throws for a culture without a region, such as the invariant culture;
                // the catch then leaves the answer to the system language below.
                return new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName;
            }
            catch (Exception e)
            {
                VelmarLog.Warning("通过 CultureInfo 获取地区信息失败: " + e.Message);
            }
            try
            {
                // A language stands in for a country here, for example Japanese gives JP.
                // Lower-casing is invariant so that the match doesn't depend on the current
                // culture's casing rules, and a language outside the list gives UNKNOWN.
                return AppInfo.SystemLanguage.ToString().ToLowerInvariant() switch
                {
                    "chinese" => "CN",
                    "english" => "US",
                    "japanese" => "JP",
                    "korean" => "KR",
                    _ => "UNKNOWN",
                };
            }
            catch (Exception)
            {
                VelmarLog.Warning("无法确定地区，返回默认值");
                return "UNKNOWN";
            }
        }

        /// <summary>The whole hours of the zone's standard offset from UTC, cut toward zero.</summary>
        internal static int TimeZoneHours(TimeZoneInfo zone) => zone.BaseUtcOffset.Hours;

        private static async Task GetPublicIPInternal()
        {
            string url = RunSettings.Current.IpEchoAddress;
            var request = WebRequest.Get(url);
            try
            {
                request.Timeout = RequestTimeoutSeconds;
                _ = request.Send();
                while (!request.IsDone) await FrameTask.Yield();
                if (request.Result == WebRequestResult.Success)
                {
                    string ip = request.Text.Trim();
                    if (!IPAddress.TryParse(ip, out _))
                    {
                        VelmarLog.Warning("IP answer is not an IP address and is ignored: url={0}, answer={1}", url, Shorten(ip));
                        return;
                    }
                    VelmarLog.Info("IP: " + ip);
                    GameBaseData.Instance.Ip = ip;
                }
                else
                {
                    VelmarLog.Error("获取IP 失败: url={0}, code={1}, error={2}", url, request.ResponseCode, request.Error ?? "");
                }
            }
            finally
            {
                request.Dispose();
            }
        }

        private static async Task SendToGameServiceDeviceInfo()
        {
            // Declared outside the try so that finally can reach it; it is still null if building
            // the body or the address throws.
            WebRequest? request = null;
            try
            {
                byte[] body = BuildDeviceInfoBody();
                string url = CustomsHelper.NET_ROOT_HTTP_PATH + InitDevicePath;
                request = WebRequest.Post(url, body, "application/json");
                request.Timeout = RequestTimeoutSeconds;
                _ = request.Send();
                while (!request.IsDone) await FrameTask.Yield();
                if (request.Result == WebRequestResult.Success)
                {
                    VelmarLog.Info("设备信息发送成功");
                    StartupAnalytics.Track("startup_device_info_upload_success");
                }
                else
                {
                    VelmarLog.Error("设备信息发送失败: url={0}, code={1}, error={2}", url, request.ResponseCode, request.Error ?? "");
                }
            }
            catch (Exception e)
            {
                // Covers building the body as well as sending it, so a failure in either ends as a
                // log line.
                VelmarLog.Error("发送设备信息时发生异常: " + e.Message);
            }
            finally
            {
                request?.Dispose();
            }
        }

        /// <summary>The report's body: nine members in a fixed order, UTF-8 JSON.</summary>
        internal static byte[] BuildDeviceInfoBody()
        {
            var buffer = new ArrayBufferWriter<byte>(512);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("deviceModel", DeviceInfo.Model);
                w.WriteString("deviceSystem", DeviceInfo.OperatingSystem);
                w.WriteString("deviceUniqueId", DeviceInfo.UniqueId);
                w.WriteNumber("screenWidth", DeviceInfo.ScreenWidth);
                w.WriteNumber("screenHeight", DeviceInfo.ScreenHeight);
                w.WriteString("clientVersion", AppInfo.Version);
                w.WriteString("country", GetRegionName());
                w.WriteNumber("timezone", TimeZoneHours(EngineRuntime.Require().App.WallClock.LocalTimeZone));
                w.WriteString("platform", PlatformUtility.GetPlatformName());
                w.WriteEndObject();
            }
            return buffer.WrittenSpan.ToArray();
        }

        /// <summary>
        /// Keeps a long answer, such as a whole page, from filling the log: 200 characters become
        /// the first 64 plus three dots.
        /// </summary>
        private static string Shorten(string s) => s.Length <= 64 ? s : s[..64] + "...";
    }
}
