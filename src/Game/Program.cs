using Kiln;
using Kiln.Hosting;

Application.Configure(GameBoot.ProductName, GameBoot.DataFolderVariable);
if (args.Contains("--render-demo"))
{
    Kiln.Rendering.RenderShowcase.Run(args);
    return;
}
if (args.Contains("--startup-probe"))
{
    // For the benchmark: the game starts as usual, and says so on the first frame that takes input.
    Environment.ExitCode = StartupProbe.Run();
    return;
}
using var host = new WindowHost(GameBoot.ProductName);
GameBoot.Start();
host.Run();
