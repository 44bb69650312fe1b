using DrawAlong.App;
using DrawAlong.RaylibBackend;

var host = new DesktopHost();
DrawAlongApp.Start(host.Game);
host.Run();
