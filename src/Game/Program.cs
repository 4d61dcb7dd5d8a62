using Kiln;
using Kiln.Hosting;

Application.Configure(GameBoot.ProductName, GameBoot.DataFolderVariable);
using var host = new WindowHost(GameBoot.ProductName, GameBoot.ReferenceScreen);
GameBoot.Start();
host.Run();
