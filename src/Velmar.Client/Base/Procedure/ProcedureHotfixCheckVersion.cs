/*
 * Requests the version file from the content address, parses it as JSON into VersionInfo and holds
 * the flags that choose the next step. OnEnter resets the fields, subscribes to the shared web
 * request events and queues the request; the handlers then take only answers to that request.
 * OnUpdate makes its transition once the completion flag is set, and OnLeave removes the
 * subscriptions.
 */
using System.Text;
using System.Text.Json;
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>The version file of the older update flow.</summary>
    public class VersionInfo
    {
        /// <summary>
        /// The file is parsed with default serializer options, so its JSON names must match these
        /// properties exactly, case included; a name that is absent leaves the default value in
        /// place.
        /// </summary>
        public bool ForceUpdateGame { get; set; }
        public string LatestGameVersion { get; set; } = "";
        public int InternalGameVersion { get; set; }
        public int InternalResourceVersion { get; set; }
        public string UpdatePrefixUri { get; set; } = "";
        public int VersionListLength { get; set; }
        public int VersionListHashCode { get; set; }
        public int VersionListCompressedLength { get; set; }
        public int VersionListCompressedHashCode { get; set; }
    }

    /// <summary>Version check of the older update flow; no transition of the launcher chain enters it.</summary>
    public class ProcedureHotfixCheckVersion : ProcedureBase
    {
        private bool m_CheckVersionComplete;
        private bool m_NeedUpdateVersion;
        private VersionInfo? m_VersionInfo;
        /// <summary>
        /// Kept from OnEnter because the web request handlers are not given the owner, which
        /// ChangeState needs.
        /// </summary>
        private ProcedureOwner? m_ProcedureOwner;

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            m_ProcedureOwner = procedureOwner;
            m_CheckVersionComplete = false;
            m_NeedUpdateVersion = false;
            m_VersionInfo = null;
            var web = GameEntry.WebRequest;
            // Without a web request component nothing is subscribed or requested, and the
            // completion flag stays false.
            if (web == null) return;
            // Subscribing comes before AddWebRequest so that no answer can be missed; OnLeave must
            // remove the same two handlers, or another visit would add them a second time.
            web.WebRequestSuccess += OnWebRequestSuccess;
            web.WebRequestFailure += OnWebRequestFailure;

            int gm = Preferences.GetInt(LocalDataCache.GetKey("gm"), 0);
            // A "gm" preference of 1 picks "resVerGM", anything else, including an unset one,
            // "resVer"; the invariant culture keeps the number's form in the address independent
            // of the device's locale.
            string resVer = GameBaseData.Instance.GetIntValue(gm == 1 ? "resVerGM" : "resVer").ToString(System.Globalization.CultureInfo.InvariantCulture);
            string url = HotfixUrlUtility.Combine(GameBaseData.Instance.GetStringValue("cdn") ?? "",
                GameBaseData.Instance.GetStringValue("version") ?? "", resVer, "AndroidVersion.txt");
            VelmarLog.Info("ProcedureHotfixCheckVersion. url:{0}", url);
            // Passing this instance as user data is what lets the handlers recognise their own
            // request.
            web.AddWebRequest(url, this);
        }

        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (!m_CheckVersionComplete) return;
            // The null check guards the reads below, since a file that failed to parse leaves
            // m_VersionInfo null.
            if (m_NeedUpdateVersion && m_VersionInfo != null)
            {
                // The list's lengths and hash codes are handed over through the owner, and must be
                // set before the state changes.
                procedureOwner.SetData("VersionListLength", m_VersionInfo.VersionListLength);
                procedureOwner.SetData("VersionListHashCode", m_VersionInfo.VersionListHashCode);
                procedureOwner.SetData("VersionListCompressedLength", m_VersionInfo.VersionListCompressedLength);
                procedureOwner.SetData("VersionListCompressedHashCode", m_VersionInfo.VersionListCompressedHashCode);
                VelmarLog.Info("change procedure: version update");
                ChangeState<ProcedureHotfixVersionUpdate>(procedureOwner);
            }
            else ChangeState<ProcedureHotfixCheckResources>(procedureOwner);
        }

        protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
        {
            var web = GameEntry.WebRequest;
            if (web != null)
            {
                web.WebRequestSuccess -= OnWebRequestSuccess;
                web.WebRequestFailure -= OnWebRequestFailure;
            }
            base.OnLeave(procedureOwner, isShutdown);
        }

        private void ForceUpdateGame() { }

        private void OpenForceUpdateForm() { }

        private void OnWebRequestSuccess(object? sender, WebRequestSuccessEventArgs e)
        {
            // The events are raised for other requests too, so an answer carrying different user
            // data is ignored.
            if (!ReferenceEquals(e.UserData, this)) return;
            // Malformed JSON and the literal text null both end as a null m_VersionInfo, and so
            // share the error path below.
            try { m_VersionInfo = JsonSerializer.Deserialize<VersionInfo>(Encoding.UTF8.GetString(e.GetWebResponseBytes())); }
            catch (JsonException) { m_VersionInfo = null; }
            if (m_VersionInfo == null)
            {
                VelmarLog.Error("Parse VersionInfo failure.");
                return;
            }
            VelmarLog.Info("Latest game version is '{0} ({1})', local game version is '{2} ({3})'.",
                m_VersionInfo.LatestGameVersion, m_VersionInfo.InternalGameVersion, AppInfo.Version, 0);
            if (m_VersionInfo.ForceUpdateGame)
            {
                if (m_ProcedureOwner != null) ChangeState<ProcedureHotfixCheckResources>(m_ProcedureOwner);
                return;
            }
            VelmarLog.Info("ProcedureHotfixCheckVersion. Need Update: {0}", m_NeedUpdateVersion);
        }

        private void OnWebRequestFailure(object? sender, WebRequestFailureEventArgs e)
        {
            if (!ReferenceEquals(e.UserData, this)) return;
            FrameworkLog.Warning("Check version failure, error message is '{0}'.", e.ErrorMessage);
        }
    }
}
