using Kiln;
using Kiln.Hosting;

Application.Configure("Gunfloat", "GUNFLOAT_DATA_DIR");
if (args.Contains("--render-demo"))
{
    Kiln.Rendering.RenderShowcase.Run(args);
    return;
}
using var host = new WindowHost("Gunfloat");
host.Run();
