using Kiln;
using Kiln.Hosting;

Application.Configure(GameBoot.ProductName, GameBoot.DataFolderVariable);
if (args.Contains("--render-demo"))
{
    Kiln.Rendering.RenderShowcase.Run(args);
    return;
}
using var host = new WindowHost(GameBoot.ProductName);
GameBoot.Start();
host.Run();
