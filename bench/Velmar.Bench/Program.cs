using BenchmarkDotNet.Running;

namespace Velmar.Bench;

/// <summary>
/// Runs the benchmarks of this assembly; pick with the usual switcher arguments (--filter '*FrameHook*').
/// "grass" runs the window's grass bench instead (<see cref="GrassBench"/>; needs a display), "assets" the package
/// downloads against the content host (<see cref="AssetsBench"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "grass") return GrassBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "grass-probe") return GrassBench.Probe(args[1..]);
        if (args.Length > 0 && args[0] == "assets") return AssetsBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
