using DrawAlong.App;
using DrawAlong.RaylibBackend;

DesktopHost host;
try { host = new DesktopHost(); }
catch (NoWindowException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
DrawAlong.Desktop.DesktopServices.Compose(host.Game.Platform);
DrawAlongApp.Start(host.Game, AppOptions.From(args, Environment.GetEnvironmentVariable));
host.Run();
return 0;
