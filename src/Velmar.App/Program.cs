/*
 * Turns the command line into an exit code: options are parsed, checked and joined by settings
 * before signal handlers and the host run start, so bad input ends early with code 2.
 */
using System.Runtime.InteropServices;
using Velmar.App;

// Parse would reject this option as unknown.
if (args.Contains("--help")) { Console.WriteLine(HostOptions.Usage); return ExitCodes.Ok; }
StartupWarmUp.Start();
HostOptions options;
AppSettings settings;
try
{
    options = HostOptions.Parse(args);
}
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); Console.Error.WriteLine(HostOptions.Usage); return ExitCodes.BadOptions; }
try
{
    // Must precede Load, which silently gives defaults when a named settings file is missing.
    options.Validate();
    settings = AppSettings.Load(options.Settings);
}
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return ExitCodes.BadOptions; }

// Ctrl+C and a termination request stop the host after the current frame, like any other stop condition
using var stop = new CancellationTokenSource();
PosixSignalName? stoppedBy = null;
void Stop(PosixSignalContext context)
{
    // Keeps the runtime from ending the process at once.
    context.Cancel = true;
    // The first signal wins, and is recorded before the token is cancelled so that whoever sees
    // the cancellation can read it.
    stoppedBy ??= context.Signal == PosixSignal.SIGINT ? new PosixSignalName("SIGINT", 2) : new PosixSignalName("SIGTERM", 15);
    stop.Cancel();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
AppHost.ProfileStartup = true;
try
{
    return AppHost.Run(options, settings, stop.Token, () => stoppedBy);
}
catch (Exception e)
{
    Console.Error.WriteLine($"Velmar failed: {e}");
    Console.Out.WriteLine($"{AppHost.SummaryPrefix}{ExitCodes.InternalError}: internal error: {e.GetType().Name}: {e.Message}");
    return ExitCodes.InternalError;
}
