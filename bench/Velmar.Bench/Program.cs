using BenchmarkDotNet.Running;

namespace Velmar.Bench;

/// <summary>Runs the benchmarks of this assembly; pick with the usual switcher arguments (--filter '*FrameHook*').</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
