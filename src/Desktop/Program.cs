using DrawAlong.App;
using DrawAlong.RaylibBackend;

var host = new DesktopHost();
DrawAlongApp.Start(host.Game, AppOptions.From(args, Environment.GetEnvironmentVariable));
host.Run();
