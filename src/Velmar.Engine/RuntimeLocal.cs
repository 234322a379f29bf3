using System.Runtime.CompilerServices;

namespace Velmar.Engine;

/// <summary>State that belongs to one engine runtime (a draw queue, the trigger world), made on first use and dropped with it.</summary>
internal static class RuntimeLocal<T> where T : class
{
    private static readonly ConditionalWeakTable<EngineRuntime, T> s_Values = new();

    public static T Of(EngineRuntime runtime, Func<EngineRuntime, T> create) =>
        s_Values.GetValue(runtime, rt => create(rt));
}
