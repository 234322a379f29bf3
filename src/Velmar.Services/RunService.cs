using Velmar.Engine;
using Velmar.Services.Recording;

namespace Velmar.Services;

/// <summary>
/// The device service of kind <typeparamref name="T"/> in the current run: the one the host chose for the run, else
/// a default made for the run on first use, recording in the services folder of its data folder. Both are the run's
/// state (see <see cref="EngineRuntime"/>), so each run records in its own data folder and the next run starts from
/// its own default. Thread-safe; needs a running engine runtime.
/// </summary>
internal static class RunService<T> where T : class
{
    /// <summary>What one run holds for this kind of service.</summary>
    private sealed class Choice
    {
        public T? Chosen;
        public T? Default;
    }

    /// <summary>The chosen service, else the run's default, made by <paramref name="makeDefault"/> from the services folder.</summary>
    public static T Get(Func<string, T> makeDefault)
    {
        var rt = EngineRuntime.Require();
        var choice = rt.State<Choice>();
        lock (choice) return choice.Chosen ?? (choice.Default ??= makeDefault(ServicesFolder.Of(rt)));
    }

    /// <summary>Chooses the service for the run; null goes back to its default.</summary>
    public static void Use(T? service)
    {
        var choice = EngineRuntime.Require().State<Choice>();
        lock (choice) choice.Chosen = service;
    }
}
