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

return AppHost.Run(options, settings);
