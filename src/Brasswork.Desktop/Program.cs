using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;

return new BrassworkCommandLine(DesktopPlatform.Run).Invoke(args);
