using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;

// First of all: a stop signal in the first moments must not kill the process before the store is open.
using var signals = new StopSignals();
return new BrassworkCommandLine(options => DesktopPlatform.Run(options, signals)).Invoke(args);
