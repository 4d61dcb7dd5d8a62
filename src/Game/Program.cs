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
if (args.Contains("--startup-probe"))
{
    // For the benchmark: the game starts as usual, and says so on the first frame that takes input.
    Environment.ExitCode = StartupProbe.Run();
    return;
}
using var host = new WindowHost(GameBoot.ProductName);
GameBoot.Start();
host.Run();
