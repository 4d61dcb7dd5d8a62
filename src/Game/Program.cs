using Kiln;
using Kiln.Hosting;

Application.Configure(GameBoot.ProductName, GameBoot.DataFolderVariable);
if (args.Contains("--render-demo"))
{
    Kiln.Rendering.RenderShowcase.Run(args);
    return;
}
// The newest progress reaches the disk however the process ends: the window closed (the engine's
// shutdown flushes it), an error nobody caught, or a signal that ends the process.
AppDomain.CurrentDomain.UnhandledException += (_, _) => UserData.Flush();
AppDomain.CurrentDomain.ProcessExit += (_, _) => UserData.Flush();
using var host = new WindowHost(GameBoot.ProductName);
GameBoot.Start();
host.Run();
