namespace Velmar.App;

/// <summary>The process exit codes of the desktop host, allocated here only.</summary>
public static class ExitCodes
{
    /// <summary>The hot-update entry was reached (or the run ended normally without asking for it).</summary>
    public const int Ok = 0;

    /// <summary>An internal error: a bug or a broken build, not the user's options.</summary>
    public const int InternalError = 1;

    /// <summary>Bad options or settings; nothing was started.</summary>
    public const int BadOptions = 2;

    /// <summary><c>--frames</c> or <c>--seconds</c> ran out before the entry was reached.</summary>
    public const int EntryNotReached = 3;

    /// <summary>The launcher stopped where it needs a person: a dialog, or the chain stopped for good.</summary>
    public const int NeedsPerson = 4;

    /// <summary>Another instance holds the data folder.</summary>
    public const int DataFolderInUse = 5;

    /// <summary>128 + the signal's number: a signal stopped the run.</summary>
    public static int ForSignal(int signalNumber) => 128 + signalNumber;
}

/// <summary>A signal that stopped the run: its name ("SIGTERM") and number (15).</summary>
public readonly record struct PosixSignalName(string Name, int Number);

/// <summary>The desktop host's command-line options.</summary>
public sealed class HostOptions
{

    public bool Headless { get; set; }
    public string? DataDir { get; set; }
    /// <summary>How long the run waits for another instance to let the data folder go.</summary>
    public TimeSpan DataDirWait { get; set; } = Velmar.Engine.DataFolderLock.DefaultWait;
    public string? ContentHost { get; set; }
    public List<string> TrustKeys { get; } = new();
    public long? Frames { get; set; }
    public double? Seconds { get; set; }
    /// <summary>Seconds of game time per frame on a manual clock (not real time); null: the system clock.</summary>
    public double? FixedStep { get; set; }
    public bool ExitAfterEntry { get; set; }
    public string? Screenshot { get; set; }
    public string? Scene { get; set; }
    public string? Settings { get; set; }
    public int? Fps { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    public static string Usage => """
        Usage: Velmar.App [options]
          --headless             run without a window
          --data-dir DIR         persistent data folder (default: the user's data folder)
          --data-dir-wait S      wait up to S seconds for another instance to let it go (default 10)
          --content-host URL     base address of the content host (default: the embedded host)
          --trust-key FILE       trust this public key (PEM) for package signatures in this run
          --frames N             stop after N frames
          --seconds S            stop after S seconds of real time (with or without --fixed-step)
          --fixed-step S         not real time: each frame advances the clock by S seconds, frames run unpaced
          --exit-after-entry     stop once the hot-update entry has returned
          --screenshot FILE      with a window, save the last frame as PNG when stopping
          --scene FILE           scene file to run (default: the launcher scene)
          --settings FILE        settings file (default: velmar.settings.json beside the app)
          --fps N                frames per second, 0 = as fast as possible (default 60)
          --size WxH             window size (default 540x960)
          --help                 this text
        Exit codes: 0 the entry was reached, 1 internal error, 2 bad options or settings, 3 --frames or --seconds ran
        out before the entry, 4 the launcher stopped where it needs a person, 5 another instance holds the data folder,
        128 + N signal N stopped the run.
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on a bad one.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--data-dir-wait":
                    o.DataDirWait = double.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var wait)
                        && wait >= 0 && wait <= 3600 ? TimeSpan.FromSeconds(wait) : throw new ArgumentException("--data-dir-wait needs a number of seconds from 0 to 3600.");
                    break;
                case "--content-host": o.ContentHost = Next(); break;
                case "--trust-key": o.TrustKeys.Add(Next()); break;
                case "--frames":
                    o.Frames = long.TryParse(Next(), out var f) && f > 0 ? f : throw new ArgumentException("--frames needs a positive whole number.");
                    break;
                case "--seconds":
                    o.Seconds = double.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0
                        ? s : throw new ArgumentException("--seconds needs a positive number.");
                    break;
                case "--fixed-step":
                    o.FixedStep = double.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var step) && step > 0 && step <= 1
                        ? step : throw new ArgumentException("--fixed-step needs a number of seconds above 0 and at most 1.");
                    break;
                case "--exit-after-entry": o.ExitAfterEntry = true; break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--settings": o.Settings = Next(); break;
                case "--fps":
                    o.Fps = int.TryParse(Next(), out var fps) && fps >= 0 ? fps : throw new ArgumentException("--fps needs a whole number, 0 or more.");
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, each at least 64.");
                    o.Width = w; o.Height = h;
                    break;
                default: throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        return o;
    }

    /// <summary>
    /// Checks what can be checked before anything starts: the window's display, the settings file named, the data
    /// folder (made when missing, and writable). Throws <see cref="ArgumentException"/> with one clear line.
    /// </summary>
    public void Validate()
    {
        if (Headless && Screenshot is not null)
            throw new ArgumentException("--screenshot needs a window: leave out --headless (without a display, run under xvfb-run).");
        if (Settings is not null && !File.Exists(Settings))
            throw new ArgumentException($"Settings file '{Settings}' not found.");
        if (Scene is not null && !File.Exists(Scene))
            throw new ArgumentException($"Scene file '{Scene}' not found.");
        if (!Headless && !HasDisplay())
            throw new ArgumentException("No display to open a window on: add --headless, or run under a virtual display (xvfb-run -a ...).");
        if (DataDir is not null && string.IsNullOrWhiteSpace(DataDir))
            throw new ArgumentException($"The data folder is empty (--data-dir \"{DataDir}\"): name a folder, or leave the option out for the default ({DefaultDataDir()}).");
        CheckWritable(Path.GetFullPath(DataDir ?? DefaultDataDir()));
    }

    /// <summary>A window can open: an X or Wayland display is named (always true off Linux).</summary>
    public static bool HasDisplay() => !OperatingSystem.IsLinux()
        || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }
        || Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 };

    private static void CheckWritable(string dir)
    {
        string probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"Data folder '{dir}' cannot be made or written: {e.Message}");
        }
    }

    public static string DefaultDataDir()
    {
        string root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "velmar");
    }
}
