using Kiln;
using Kiln.Hosting;

Application.Configure(GameBoot.ProductName, GameBoot.DataFolderVariable);
int export = Array.IndexOf(args, "--export-sounds");
if (export >= 0)
{
    if (export + 1 >= args.Length)
    {
        Console.Error.WriteLine("--export-sounds needs a folder: --export-sounds DIR");
        Environment.Exit(2);
    }
    foreach (string path in GameSounds.Export(args[export + 1])) Console.WriteLine(path);
    return;
}
// The newest progress reaches the disk however the process ends: the window closed (the engine's
// shutdown flushes it), an error nobody caught, or a signal that ends the process.
AppDomain.CurrentDomain.UnhandledException += (_, _) => UserData.Flush();
AppDomain.CurrentDomain.ProcessExit += (_, _) => UserData.Flush();
using var host = new WindowHost(GameBoot.ProductName);
GameBoot.Start();
host.Run();
