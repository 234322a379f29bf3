using System.Diagnostics;
using System.Globalization;

namespace Velmar.Testing;

/// <summary>
/// Starts a child process that an interrupt (SIGINT) reaches, as one started from a terminal. A shell without job
/// control starts its background jobs with SIGINT ignored, children inherit that, and the .NET runtime keeps an
/// inherited ignore: a test run started that way would send its children interrupts they never see. Then the child
/// is started through "env --default-signal=INT", which gives it the default handling back; the process id stays the
/// child's, since env replaces itself with it.
/// </summary>
public static class InterruptibleChild
{
    private const int SigInt = 2;

    private static readonly Lazy<bool> s_InterruptIgnored = new(ReadInterruptIgnored);

    /// <summary>A start of <paramref name="file"/> with redirected output; add its arguments to the result's list.</summary>
    public static ProcessStartInfo StartInfo(string file)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (s_InterruptIgnored.Value)
        {
            psi.FileName = "env";
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add(file);
        }
        else psi.FileName = file;
        return psi;
    }

    private static bool ReadInterruptIgnored()
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            ulong mask = ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return (mask & (1UL << (SigInt - 1))) != 0;
        }
        return false;
    }
}
