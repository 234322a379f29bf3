using System.Runtime.InteropServices;
using Velmar.App;
using Velmar.Engine;
using Velmar.Engine.Raylib;

if (args.Contains("--help")) { Console.WriteLine(HostOptions.Usage); return 0; }
HostOptions options;
AppSettings settings;
try
{
    options = HostOptions.Parse(args);
    settings = AppSettings.Load(options.Settings);
}
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); Console.Error.WriteLine(HostOptions.Usage); return 2; }

// Ctrl+C and a termination request stop the host after the current frame, like any other stop condition
using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
return AppHost.Run(options, settings, stop.Token);
