using Kiln;
using Kiln.Hosting;
using Kiln.Rendering;
using Tessel;

namespace AdFormats;

/// <summary>
/// Runs the sample frame by frame on its own clock and saves a picture of it: with the simulator, a
/// simulated interstitial over the screen with the banner at the bottom; with <c>--offline</c>, the
/// offline service's test interstitial over its banner. Presses the same actions its buttons do.
/// </summary>
internal static class Capture
{
    public static int Run(WindowHost host, AdFormatsDemo demo, string path, bool offline)
    {
        var input = new InputFrame();
        void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) host.Step(input);
        }
        bool Until(Func<bool> done, int frames = 1200)
        {
            for (int i = 0; i < frames && !done(); i++) Step();
            return done();
        }

        Step();
        string prefix = offline ? "off." : "sim.";
        MaxSdkWrapperBase wrapper = offline ? demo.offline : demo.simulator;
        if (!Until(() => wrapper.SdkReady && (!offline || demo.offline.interstitialInitialized))) return Fail("the service did not become ready");
        demo.Do(prefix + "showBanner");
        for (int attempt = 0; attempt < 10 && !wrapper.InterstitialReady; attempt++)
        {
            demo.Do(prefix + "loadInterstitial");
            Until(() => wrapper.InterstitialReady, 300);
        }
        if (!wrapper.InterstitialReady) return Fail("no interstitial loaded");
        demo.Do(prefix + "showInterstitial");
        bool shown = Until(() => offline
            ? Engine.Require.Scene.Find("OfflineFullscreenAd") is { ActiveInHierarchy: true }
            : demo.simulator.image!.Enabled, 300);
        if (!shown) return Fail("the interstitial did not show");
        Step(20);
        RenderSystem.Current!.RequestScreenshot(Path.GetFullPath(path));
        Step(2);
        Console.WriteLine("Saved " + Path.GetFullPath(path));
        return 0;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("Capture failed: " + why);
        return 1;
    }
}
