/*
 * Runs the hot-update entry method, loading the modules it needs first. OnEnter starts the step
 * and picks a path: a kept or already loaded entry module goes straight to StartHotfix, otherwise
 * LoadHotfixAssembly walks the name list by index. That walk skips modules the loader already
 * knows and requests one asset at a time, with each asset callback continuing at the next index,
 * so control leaves OnEnter before the entry runs when its callback comes later. StartHotfix is
 * the common end of every successful path and stores the module in GameGlobal, where a later
 * restart finds it. A missing asset, module or entry stops the step with an error line and a host
 * signal.
 */
using System.Reflection;
using Velmar.Engine;
using Velmar.Engine.CodeModules;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>
    /// Last launcher step: makes sure the hot-update modules are loaded (from the asset package, one after the other,
    /// each after the previous one arrived) and calls <c>Velmar.GameHotfixEntry.Start()</c> of "Game.Hotfix". On a
    /// restart it calls the entry of the module kept in <see cref="GameGlobal"/> again. The package verifies every file
    /// it serves against its signed manifest, so only verified bytes reach the code-module loader.
    /// </summary>
    public class ProcedureHotfixCodeInit : ProcedureBase
    {
        /// <summary>
        /// The order is the load order, and the position sets the progress share. The list must
        /// contain the entry module's name, because the walk ends by looking that module up.
        /// </summary>
        private static readonly string[] HotfixDllNames = { "Velmar.Protobuf", "Game.Data", "Game.Hotfix" };

        /// <summary>
        /// The part of the progress bar this step fills, reached when the last module is loaded.
        /// </summary>
        private const float HotfixCodeProgress = 0.15f;

        /// <summary>The package folder of the module assets; a location is this + name + ".dll.bytes".</summary>
        public const string HotfixDllFolder = "Assets/Game/YooResources/HotfixDll/";

        private const string HotfixEntryModuleName = "Game.Hotfix";
        private const string HotfixEntryTypeName = "Velmar.GameHotfixEntry";
        private const string HotfixEntryMethodName = "Start";
        private const string StepDescription = "Starting update...";

        private static CodeModuleLoader Loader => CodeModuleLoader.Current;

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            UpdateResourceForm.BeginStep(StepDescription, 0.45f, false);
            StartupAnalytics.Track("startup_hotfix_code_load_start");
            StartHotfixCode();
        }

        /// <summary>
        /// When loading is not required, an entry module that is already loaded is preferred over
        /// the restart check and the list walk.
        /// </summary>
        private void StartHotfixCode()
        {
            if (NeedLoadDll()) LoadHotfixDLL();
            else StartGameProcedure();
        }

        // The helper's rule (host or web play mode), taken from the asset component when no helper is alive.
        private static bool NeedLoadDll()
        {
            var helper = CustomsHelper.Instance;
            if (helper != null) return helper.NeedLoadDll;
            var mode = GameEntry.Resource.PlayMode;
            return mode is PlayMode.HostPlayMode or PlayMode.WebPlayMode;
        }

        private void StartGameProcedure()
        {
            var loaded = FindLoadedAssembly(HotfixEntryModuleName);
            if (loaded != null)
            {
                VelmarLog.Info("System.AppDomain.CurrentDomain Load Game.Hotfix.");
                StartHotfix(loaded);
                return;
            }
            // Even in a mode that does not need loading, a missing entry module falls back to the
            // load path.
            LoadHotfixDLL();
        }

        private void LoadHotfixDLL()
        {
            // A restart without a kept module loads again (modules already loaded are found, not loaded twice).
            if (GameGlobal.IsRestartGame && GameGlobal.HotFixAssembly != null)
            {
                StartHotfix(GameGlobal.HotFixAssembly);
                return;
            }
            LoadHotfixAssembly(0);
        }

        /// <summary>
        /// Continues the walk at the given index. The loop passes over loaded modules without
        /// waiting; the first one not loaded breaks out to an asset request. For example, if only
        /// the first module is loaded, the loop logs index 0, breaks at 1, and the callback goes on
        /// with 2, then 3, which equals the length and ends the walk.
        /// </summary>
        private void LoadHotfixAssembly(int index)
        {
            while (true)
            {
                if (index >= HotfixDllNames.Length)
                {
                    // The entry module is looked up by name because the walk keeps no reference to
                    // what it loaded or skipped.
                    var entryModule = FindLoadedAssembly(HotfixEntryModuleName);
                    if (entryModule == null)
                    {
                        VelmarLog.Error("Load hotfix dll failed. Game.Hotfix assembly is not loaded.");
                        HostSignals.NotifyLauncherStoppedForGood("module 'Game.Hotfix', which is not loaded");
                        return;
                    }
                    StartHotfix(entryModule);
                    return;
                }

                string name = HotfixDllNames[index];
                if (FindLoadedAssembly(name) == null) break;
                VelmarLog.Info("Hotfix dll already loaded. Name={0}", name);
                UpdateHotfixCodeProgress(index);
                index++;
            }

            // The callback uses this fixed copy, so its progress and next index belong to the
            // module requested here.
            int current = index;
            string moduleName = HotfixDllNames[current];
            string location = HotfixDllFolder + moduleName + ".dll.bytes";
            GameEntry.Resource.LoadAsset(location, typeof(TextAsset), asset =>
            {
                // Returning here ends the chain: no later module is requested and the entry is not
                // started. TryLoadModule has already logged and signalled the reason.
                if (!TryLoadModule(asset as TextAsset, moduleName, location)) return;
                VelmarLog.Info("Load hotfix dll OK. Name={0}", moduleName);
                UpdateHotfixCodeProgress(current);
                LoadHotfixAssembly(current + 1);
            }, "");
        }

        // Bytes that are not a loadable module count as a missing asset: the chain stops with the same line.
        private static bool TryLoadModule(TextAsset? asset, string name, string location)
        {
            if (asset == null)
            {
                VelmarLog.Error("LoadAsset Fail.Path={0}", location);
                // The asset is null both when loading failed and when the loaded object is not a
                // TextAsset. An empty error text selects the second explanation.
                string cause = GameEntry.Resource.GetLoadError(location);
                VelmarLog.Error("Load hotfix dll failed. Name={0}, Error={1}", name, cause.Length > 0 ? cause : "the asset is not a text asset");
                HostSignals.NotifyLauncherStoppedForGood($"module '{name}', which could not be loaded");
                return false;
            }
            try
            {
                Loader.Load(asset.Bytes);
                // Only the two exception types caught below become a reported failure; any other
                // exception leaves the asset callback.
                return true;
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                VelmarLog.Error("LoadAsset Fail.Path={0}", location);
                VelmarLog.Error("Load hotfix dll failed. Name={0}, Error={1}", name, e.Message);
                HostSignals.NotifyLauncherStoppedForGood($"module '{name}', which could not be loaded");
                return false;
            }
        }

        private static void UpdateHotfixCodeProgress(int index)
        {
            // The cast prevents integer division, which would give 0 for all but the last module.
            // With three modules, index 0 gives 0.05, index 1 gives 0.10 and index 2 gives 0.15.
            float progress = (index + 1) / (float)HotfixDllNames.Length * HotfixCodeProgress;
            UpdateResourceForm.Progress(progress, StepDescription);
        }

        private static Assembly? FindLoadedAssembly(string name) => Loader.FindLoadedModule(name);

        /// <summary>
        /// Only logs: it lists each loaded module with a listed name and the count per name, so
        /// duplicates show up, and it changes nothing.
        /// </summary>
        private void CheckLoadedAssemblies()
        {
            foreach (string name in HotfixDllNames)
            {
                var modules = Loader.FindLoadedModules(name);
                foreach (var module in modules) VelmarLog.Info("Found hotfix assembly: " + module.FullName);
                VelmarLog.Info("Total {0} assemblies loaded: {1}", name, modules.Count);
            }
        }

        private void StartHotfix(Assembly module)
        {
            CheckLoadedAssemblies();
            // Stored before the entry is looked up, so the module stays kept even if the checks
            // below fail or the entry throws.
            GameGlobal.HotFixAssembly = module;

            // A module without the entry is a broken build: an error, never a reported success.
            var type = CodeModuleLoader.FindType(module, HotfixEntryTypeName);
            if (type == null)
            {
                VelmarLog.Error("Start hotfix failed. Type {0} not found in {1}.", HotfixEntryTypeName, module.FullName);
                HostSignals.NotifyLauncherStoppedForGood($"module '{HotfixEntryModuleName}', which has no entry type");
                return;
            }
            var method = CodeModuleLoader.FindPublicStaticMethod(type, HotfixEntryMethodName);
            if (method == null)
            {
                VelmarLog.Error("Start hotfix failed. Method {0}.{1} not found in {2}.", HotfixEntryTypeName, HotfixEntryMethodName, module.FullName);
                HostSignals.NotifyLauncherStoppedForGood($"module '{HotfixEntryModuleName}', which has no entry method");
                return;
            }

            StartupAnalytics.Track("startup_hotfix_entry_start");
            try
            {
                CodeModuleLoader.InvokeStatic(method);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps an exception thrown by the entry, so the inner one carries the
                // useful type, message and stack.
                if (e.InnerException is { } inner)
                    VelmarLog.Error("Start hotfix failed. InnerException={0}: {1}\r\n{2}", inner.GetType().FullName, inner.Message, inner.StackTrace);
                // The wrapper goes on to the caller after logging, and the success events below
                // are not sent.
                throw;
            }
            // Reached only after the entry method has returned without throwing.
            StartupAnalytics.Track("startup_hotfix_entry_success");
            StartupAnalytics.Track("startup_hotfix_code_load_success");
        }
    }
}
