/*
 * Resolves which version folder and version code apply for a chosen folder type. The serialisable
 * settings array is the input, and a dictionary keyed by folder type holds the cleaned result,
 * which the version-code lookups read. Creation publishes the component through a static reference
 * and fills the dictionary, while a lookup made earlier fills it on demand. Folder names come from
 * a fixed mapping and do not depend on the dictionary.
 */
using Velmar.Engine;

namespace Velmar.Base
{
    /// <summary>The folder of the base-configuration documents to load from.</summary>
    public enum GameBaseDataVersionFolderType
    {
        release = 0,
        pre = 1,
        dev = 2,
    }

    /// <summary>The version code of one folder type, set in scene data.</summary>
    [Serializable]
    public class GameBaseDataVersionCodeSetting
    {
        public GameBaseDataVersionFolderType versionFolderType = GameBaseDataVersionFolderType.pre;
        public string versionCode = GameBaseDataConfig.DefaultVelmarVersionCode;
    }

    /// <summary>
    /// Scene component naming the folder and version code of the base-configuration document. The codes are kept trimmed
    /// per folder type; a missing or blank code reads as <see cref="DefaultVelmarVersionCode"/>.
    /// </summary>
    public class GameBaseDataConfig : SceneComponent
    {
        public const string DefaultVelmarVersionCode = "2.7.0_01";

        public GameBaseDataVersionFolderType versionFolderType = GameBaseDataVersionFolderType.pre;

        public GameBaseDataVersionCodeSetting[] versionCodes =
        {
            new() { versionFolderType = GameBaseDataVersionFolderType.release, versionCode = DefaultVelmarVersionCode },
            new() { versionFolderType = GameBaseDataVersionFolderType.pre, versionCode = DefaultVelmarVersionCode },
            new() { versionFolderType = GameBaseDataVersionFolderType.dev, versionCode = DefaultVelmarVersionCode },
        };

        /// <summary>
        /// Filled from versionCodes by RebuildVersionCodeCache; later edits to that array stay
        /// invisible to lookups until another rebuild runs.
        /// </summary>
        private readonly Dictionary<GameBaseDataVersionFolderType, string> m_VersionCodeCache = new();

        public static GameBaseDataConfig? Instance { get; private set; }

        public static string DefaultVersionFolderName => GetVersionFolderName(GameBaseDataVersionFolderType.pre);

        public string VersionFolderName => GetVersionFolderName(versionFolderType);

        public string VelmarVersionCode => GetVersionCode(versionFolderType);

        public string GetVersionCode(GameBaseDataVersionFolderType folderType)
        {
            // Each rebuild leaves at least the three default entries, so a count of zero means
            // none has run yet, as when a lookup comes before WhenCreated.
            if (m_VersionCodeCache.Count == 0) RebuildVersionCodeCache();
            return m_VersionCodeCache.TryGetValue(folderType, out var code) && !string.IsNullOrWhiteSpace(code)
                ? code.Trim()
                : DefaultVelmarVersionCode;
        }

        private void WhenCreated()
        {
            // With several components the one created last wins.
            Instance = this;
            RebuildVersionCodeCache();
        }

        private void WhenDestroyed()
        {
            // The identity check keeps a newer component published when an older one is destroyed
            // after it.
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        /// <summary>
        /// Any value other than dev or pre, including an undefined number, maps to the release
        /// folder.
        /// </summary>
        private static string GetVersionFolderName(GameBaseDataVersionFolderType folderType) => folderType switch
        {
            GameBaseDataVersionFolderType.dev => "dev-versions",
            GameBaseDataVersionFolderType.pre => "pre-versions",
            _ => "release-versions",
        };

        private void RebuildVersionCodeCache()
        {
            m_VersionCodeCache.Clear();
            // Defaults go in first, so a type that the array omits still has an entry and a null
            // array leaves three usable codes.
            SetDefaultVersionCode(GameBaseDataVersionFolderType.release);
            SetDefaultVersionCode(GameBaseDataVersionFolderType.pre);
            SetDefaultVersionCode(GameBaseDataVersionFolderType.dev);
            if (versionCodes == null) return;
            foreach (var setting in versionCodes)
            {
                if (setting == null) continue;
                // For duplicate types the last entry wins, even a blank one: pre with " 2.8 " and
                // then pre with "" ends as the default, not "2.8".
                m_VersionCodeCache[setting.versionFolderType] = string.IsNullOrWhiteSpace(setting.versionCode)
                    ? DefaultVelmarVersionCode
                    : setting.versionCode.Trim();
            }
        }

        private void SetDefaultVersionCode(GameBaseDataVersionFolderType folderType) =>
            m_VersionCodeCache[folderType] = DefaultVelmarVersionCode;
    }
}
