namespace Velmar.Base
{
    /// <summary>Joins the parts of an address with single slashes.</summary>
    public static class HotfixUrlUtility
    {
        /// <summary>
        /// Null and empty parts are skipped; backslashes become "/". The first part loses only its trailing slashes (so a
        /// scheme's "//" stays), every later part its leading and trailing ones. No parts give "".
        /// </summary>
        public static string Combine(params string[] parts)
        {
            if (parts == null || parts.Length == 0) return "";
            string result = "";
            foreach (var raw in parts)
            {
                if (string.IsNullOrEmpty(raw)) continue;
                string part = raw.Replace('\\', '/');
                result = result.Length == 0
                    ? part.TrimEnd('/')
                    : result.TrimEnd('/') + "/" + part.Trim('/');
            }
            return result;
        }
    }
}
