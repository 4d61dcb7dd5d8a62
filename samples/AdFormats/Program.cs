/*
 * Builds the demo inside a window host, then either captures one picture or runs it normally.
 */
using Kiln;
using Kiln.Hosting;

Application.Configure("AdFormats", "ADFORMATS_DATA_DIR");
using var host = new WindowHost("Ad formats", GameBoot.ReferenceScreen);
var demo = AdFormats.AdFormatsDemo.Build();
int at = Array.IndexOf(args, "--capture");
// A --capture with no path after it is ignored and the sample runs normally.
if (at >= 0 && at + 1 < args.Length)
    return AdFormats.Capture.Run(host, demo, args[at + 1], offline: args.Contains("--offline"));
host.Run();
return 0;
