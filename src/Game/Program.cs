using Kiln;
using Kiln.Diagnostics;
using Kiln.Hosting;

StartupTimeline.Record("main");

Application.Configure(GameBoot.ProductName, GameBoot.DataFolderVariable);
int export = Array.IndexOf(args, "--export-sounds");
if (export >= 0)
{
    if (export + 1 >= args.Length)
    {
        Console.Error.WriteLine("--export-sounds needs a folder: --export-sounds DIR");
        return 2;
    }
    foreach (string path in GameSounds.Export(args[export + 1])) Console.WriteLine(path);
    return 0;
}
// The newest progress reaches the disk however the process ends: the window closed or a signal to
// end (the engine's shutdown flushes it), or an error nobody caught.
AppDomain.CurrentDomain.UnhandledException += (_, _) => UserData.Flush();
AppDomain.CurrentDomain.ProcessExit += (_, _) => UserData.Flush();
// For the benchmark: the game starts as usual, and says so on the first frame that takes input.
if (args.Contains("--startup-probe")) return StartupProbe.Run();
return DesktopLaunch.Run(GameBoot.ProductName, GameBoot.ReferenceScreen, GameIcon.Make(), () => GameBoot.Start());
