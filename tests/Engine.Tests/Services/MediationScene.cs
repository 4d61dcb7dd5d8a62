/*
 * Sets up and tears down the engine that the mediation tests run in. The constructor starts a
 * headless host, captures the log, installs the service and subscribes to its events before a test
 * can call it, so no event is missed. Tests then call the service, advance frames with Step or
 * Tap, and compare Events or Names. Dispose must run at the end, because the console setting
 * changed here is shared by the whole process.
 */
using System.Numerics;
using Kiln.Hosting;
using Kiln.Services;
using Kiln.Ui;

namespace Kiln.Tests.Services;

/// <summary>
/// A headless engine whose service system runs a fresh offline mediation service with the given
/// options, every event of it written to <see cref="Events"/> as "frame: what", and a log capture.
/// </summary>
internal sealed class MediationScene : IDisposable
{
    /// <summary>
    /// 86 characters long, which the service accepts; the debugger test relies on its first four
    /// and last four characters.
    /// </summary>
    public const string Key = "Test-key_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ012345678-_abcd";

    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the setting from before
    /// it is switched off.
    /// </summary>
    private readonly bool _console = Log.ConsoleEnabled;

    public MediationScene(OfflineMediationOptions? options = null)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost(Kiln.Tests.Core.EngineTest.Screen);
        LogLines = Log.Capture();
        // Without options a load cannot end in no fill. Options passed in are used as they are, so
        // a test that needs certain loads must set NoFillProbability itself.
        Service = new OfflineMediationService(options ?? new OfflineMediationOptions { NoFillProbability = 0 });
        // Needs the host to exist already, since ServiceSystem.Current is dereferenced here.
        ServiceSystem.Current!.Mediation = Service;
        Service.OnSdkInitializedEvent += c => Note($"initialised {c.ConsentDialogState}");
        Watch("banner", Service.Banner);
        Watch("interstitial", Service.Interstitial);
        Watch("rewarded", Service.Rewarded);
        Service.Rewarded.OnAdReceivedRewardEvent += (u, r, i) => Note($"rewarded reward {r.Label} {r.Amount}");
    }

    public HeadlessHost Host { get; }
    public OfflineMediationService Service { get; }
    public LogCapture LogLines { get; }
    /// <summary>
    /// An entry looks like "12: banner loaded". Names cuts after the first colon and its space, and
    /// is evaluated anew each time it is read, so it also shows events added later.
    /// </summary>
    public List<string> Events { get; } = [];

    /// <summary>The events without their frame numbers.</summary>
    public IEnumerable<string> Names => Events.Select(e => e[(e.IndexOf(':') + 2)..]);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Sets the key, starts initialisation and runs until it has completed.</summary>
    public void Initialise()
    {
        Service.SetSdkKey(Key);
        Service.InitializeSdk();
        Assert.True(Host.StepUntil(() => Service.IsInitialized, 120));
    }

    public void Tap(Vector2 point) => Host.Tap(point);

    /// <summary>The screen centre of the first active object named <paramref name="name"/>.</summary>
    public static Vector2 CentreOf(string name)
    {
        var rect = Find(name) ?? throw new Xunit.Sdk.XunitException($"No active {name}.");
        return rect.ScreenRect.Center;
    }

    /// <summary>
    /// Skips inactive objects and those without a RectTransform, so null can mean hidden as well as
    /// gone.
    /// </summary>
    public static RectTransform? Find(string name)
    {
        foreach (var o in Engine.Require.Scene.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy && o.Transform is RectTransform r) return r;
        return null;
    }

    private void Watch(string format, BannerAdEvents e)
    {
        e.OnAdLoadedEvent += (u, i) => Note($"{format} loaded");
        e.OnAdClickedEvent += (u, i) => Note($"{format} clicked");
        // The amount is reduced to "> 0" or "0", so expectations do not depend on the exact
        // revenue.
        e.OnAdRevenuePaidEvent += (u, i) => Note($"{format} revenue {(i.Revenue > 0 ? "> 0" : "0")}");
    }

    private void Watch(string format, FullscreenAdEvents e)
    {
        e.OnAdLoadFailedEvent += (u, error) => Note($"{format} load failed {error.Code}");
        e.OnAdDisplayFailedEvent += (u, error, i) => Note($"{format} display failed {error.Code}");
        e.OnAdDisplayedEvent += (u, i) => Note($"{format} displayed");
        e.OnAdClickedEvent += (u, i) => Note($"{format} clicked");
        e.OnAdHiddenEvent += (u, i) => Note($"{format} hidden");
        e.OnAdRevenuePaidEvent += (u, i) => Note($"{format} revenue {(i.Revenue > 0 ? "> 0" : "0")}");
    }

    /// <summary>
    /// The frame is read when the event arrives, so an entry records when it was raised as well as
    /// what it was.
    /// </summary>
    private void Note(string what) => Events.Add($"{Time.FrameCount}: {what}");

    public void Dispose()
    {
        // The console is restored last, so it is still off while the host shuts down.
        LogLines.Dispose();
        Host.Dispose();
        Log.ConsoleEnabled = _console;
    }
}
