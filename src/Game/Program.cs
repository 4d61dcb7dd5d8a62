using Kiln;
using Kiln.Hosting;

Application.Configure(GameBoot.ProductName, GameBoot.DataFolderVariable);
if (args.Contains("--render-demo"))
{
    Kiln.Rendering.RenderShowcase.Run(args);
    return 0;
}
return DesktopLaunch.Run(GameBoot.ProductName, GameIcon.Make(), () => GameBoot.Start());
