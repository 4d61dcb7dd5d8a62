/*
 * Builds a scene of buttons and status texts in code and drives two ad wrappers from it. Build
 * lays out the tree and returns the component; OnStart then creates both wrappers, and Tick
 * updates them and refreshes the texts. A button carries an action name such as
 * "sim.loadRewarded", which Do splits into a wrapper and a call. Requests and the wrappers'
 * callbacks meet in Note, which fills a short list that Tick copies to the screen. The simulator
 * is started in OnStart, the offline wrapper only after its SDK reports ready.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.Services;
using Kiln.Ui;
using Tessel;

namespace AdFormats;

/// <summary>
/// Offers the three ad formats through both ad services side by side: on the left the simulator
/// (<see cref="MaxSdkWrapperDummy"/>, red pictures over the screen), on the right the wrapper over
/// the offline mediation service (<see cref="MaxSdkWrapper"/>, test ads with a close control, and its
/// mediation debugger). Each column loads and shows an interstitial and a rewarded ad and shows and
/// hides the banner; the list at the bottom shows the callbacks as they come.
/// <c>dotnet run --project samples/AdFormats</c>.
/// </summary>
public sealed class AdFormatsDemo : Component
{
    private const int LogLines = 6;

    /// <summary>
    /// Null until OnStart creates them; Tick, Do and RefreshStatus use both without a null check,
    /// so they must not run earlier.
    /// </summary>
    public MaxSdkWrapperDummy simulator = null!;
    public MaxSdkWrapper offline = null!;
    public Text simulatorStatus = null!;
    public Text offlineStatus = null!;
    public Text log = null!;

    /// <summary>
    /// Oldest line first; Note keeps it to at most LogLines entries.
    /// </summary>
    private readonly List<string> _log = [];
    /// <summary>
    /// Keyed by the full action name, prefix included, since RefreshStatus reads the service from
    /// that prefix. A second button under the same name would replace the first here, and the first
    /// would no longer be refreshed.
    /// </summary>
    private readonly Dictionary<string, DemoButton> _buttons = [];
    /// <summary>
    /// Set once, just before offline.Start, and not cleared again, so the formats are registered a
    /// single time.
    /// </summary>
    private bool _offlineStarted;
    /// <summary>
    /// The answer to this tick's one query of simulator.SdkReady, kept so that RefreshStatus need
    /// not ask again.
    /// </summary>
    private bool _simulatorReady;
    private bool _logChanged;

    /// <summary>Builds the sample's scene in the running engine; the wrappers start before its first tick.</summary>
    public static AdFormatsDemo Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().ClearColor = Palette.Background;

        var root = SceneObject.Create<RectTransform>("Ui");
        // The root stays inactive until the whole tree stands, so the component is switched on
        // with its status and log texts already assigned.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        ((RectTransform)root.Transform).StretchToParent();
        // The component is added before the columns because Column and Button are instance
        // methods: they record the buttons in its dictionary and bind their clicks to its Do.
        var demo = root.AddComponent<AdFormatsDemo>();

        var title = Widget("Title", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -20), new Vector2(-40, 50), top: true);
        Label(title, "Ad formats", 40, Palette.Text, TextAnchor.MiddleCenter);
        var subtitle = Widget("Subtitle", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -72), new Vector2(-40, 28), top: true);
        Label(subtitle, "Banner, interstitial and rewarded, through each ad service", 19, Palette.Dim, TextAnchor.MiddleCenter);

        demo.simulatorStatus = demo.Column(root, 0, "Simulator", "sim");
        demo.offlineStatus = demo.Column(root, 1, "Offline service", "off");
        demo.Button(root, "off.debugger", "Mediation debugger", new Vector2(0.5f, 1), new Vector2(0, -690), new Vector2(500, 52));

        var logPanel = Widget("Log", root, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 106), new Vector2(-40, 104), top: false);
        var logFace = logPanel.AddComponent<Image>();
        logFace.Color = Palette.Panel.WithAlpha(0.8f);
        logFace.CornerRadius = 12;
        var logText = Widget("Text", logPanel, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, -16), top: false);
        demo.log = Label(logText, "Callbacks appear here.", 16, Palette.Dim, TextAnchor.UpperLeft);
        demo.log.LineSpacing = 1.0f;
        demo.log.ShrinkToFit = true;

        root.SetActive(true);
        return demo;
    }

    /// <summary>One column of buttons for one service; returns its status text.</summary>
    private Text Column(SceneObject root, int index, string heading, string prefix)
    {
        // Columns 245 wide centred at -130 and 130 span -252.5 to -7.5 and 7.5 to 252.5, which
        // leaves a gap of 15 between them.
        float x = index == 0 ? -130 : 130;
        var head = Widget(heading, root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -124), new Vector2(245, 36), top: true);
        Label(head, heading, 28, Palette.Accent, TextAnchor.MiddleCenter);
        var status = Widget(heading + " status", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -162), new Vector2(245, 84), top: true);
        var statusText = Label(status, "", 17, Palette.Dim, TextAnchor.UpperCenter);
        statusText.LineSpacing = 1.25f;
        string[,] buttons =
        {
            { "loadInterstitial", "Load interstitial" }, { "showInterstitial", "Show interstitial" },
            { "loadRewarded", "Load rewarded" }, { "showRewarded", "Show rewarded" },
            { "showBanner", "Show banner" }, { "hideBanner", "Hide banner" },
        };
        // Rows hang from their top edge, 72 apart and 60 high, so 12 lies between them. The sixth
        // starts at -252 - 5 * 72 = -612 and ends at -672, 18 above the debugger button at -690;
        // another row would overlap it.
        for (int i = 0; i < buttons.GetLength(0); i++)
            Button(root, $"{prefix}.{buttons[i, 0]}", buttons[i, 1], new Vector2(0.5f, 1), new Vector2(x, -252 - i * 72), new Vector2(245, 60));
        return statusText;
    }

    private void Button(SceneObject root, string action, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Widget(action, root, anchor, anchor, position, size, top: true);
        var face = o.AddComponent<Image>();
        face.Color = Palette.Button;
        face.CornerRadius = 14;
        var button = o.AddComponent<DemoButton>();
        button.face = face;
        // The same string names the widget, keys the dictionary and selects the call, so a new
        // button needs a matching case in Do.
        button.onClick = () => Do(action);
        var text = Widget("Label", o, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -8), top: false);
        button.label = Label(text, caption, 23, Palette.Text, TextAnchor.MiddleCenter);
        _buttons[action] = button;
    }

    /// <summary>
    /// Places a child by its anchors. With top set, the position is that of the widget's upper
    /// edge, otherwise of its lower edge. Along an axis where the anchors differ, the size is added
    /// to the span between them, so a width of -40 leaves the widget 40 narrower than its parent.
    /// </summary>
    private static SceneObject Widget(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, bool top)
    {
        var o = SceneObject.Create<RectTransform>(name, parent.Transform);
        var rect = (RectTransform)o.Transform;
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        // A widget stretched both ways takes a central pivot instead, so that a negative size
        // insets it evenly: -24 across leaves 12 on either side.
        if (anchorMin == Vector2.Zero && anchorMax == Vector2.One) rect.Pivot = new Vector2(0.5f);
        return o;
    }

    private static Text Label(SceneObject o, string content, float size, Color colour, TextAnchor alignment)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = alignment;
        return text;
    }

    protected override void OnStart()
    {
        simulator = new MaxSdkWrapperDummy(Callbacks("Simulator"), Transform, needsGdprConsent: true);
        simulator.Start();
        offline = new MaxSdkWrapper(Callbacks("Offline"), new AdKeysXXX().MaxSdkKey,
            "demo-interstitial", "demo-rewarded", "demo-banner");
    }

    protected override void Tick()
    {
        // The simulator becomes ready at one query in a hundred or so: an owner asks every frame.
        _simulatorReady = simulator.SdkReady;
        simulator.Update();
        offline.Update();
        // Runs in the first tick that finds the service ready; later ticks stop at the flag.
        if (!_offlineStarted && offline.SdkReady)
        {
            // The formats can only be registered once the service has reported its initialisation.
            _offlineStarted = true;
            offline.Start();
            Note("Offline: service initialised, formats registered");
        }
        // The status texts and button states are refreshed every sixth frame, so they can lag the
        // wrappers by up to five frames.
        if (Time.FrameCount % 6 == 0) RefreshStatus();
        // Joins the lines at most once a tick, however many notes came in. It stands last so that
        // a note made earlier in the same tick is shown at once.
        if (_logChanged)
        {
            _logChanged = false;
            log.Content = string.Join("\n", _log);
        }
    }

    /// <summary>What the button named <paramref name="action"/> does ("sim.showBanner", "off.debugger").</summary>
    public void Do(string action)
    {
        // Any name without the "sim." prefix goes to the offline wrapper.
        var w = action.StartsWith("sim.") ? (MaxSdkWrapperBase)simulator : offline;
        string who = w == simulator ? "Simulator" : "Offline";
        // Both prefixes are four characters long with their dot, so "off.debugger" leaves
        // "debugger". An unknown remainder does nothing; a name shorter than four characters
        // throws.
        switch (action[4..])
        {
            case "loadInterstitial": w.LoadInterstitial(); Note($"{who}: LoadInterstitial"); break;
            case "showInterstitial": w.ShowInterstitial(); Note($"{who}: ShowInterstitial"); break;
            case "loadRewarded": w.LoadRewarded(); Note($"{who}: LoadRewarded"); break;
            case "showRewarded": w.ShowRewarded(); Note($"{who}: ShowRewarded"); break;
            // The call sits inside the note because its result is part of the line; it still runs
            // before the line is added.
            case "showBanner": Note($"{who}: StartBanner → {w.StartBanner()}"); break;
            case "hideBanner": w.HideBanner(); Note($"{who}: HideBanner"); break;
            case "debugger": w.ShowMediationDebugger(); break;
        }
    }

    private void RefreshStatus()
    {
        bool simReady = _simulatorReady;
        simulatorStatus.Content = Status(simReady, simulator.NeedsGdprConsent, simulator.InterstitialReady, simulator.RewardedReady);
        offlineStatus.Content = Status(offline.SdkReady, offline.NeedsGdprConsent, offline.InterstitialReady, offline.RewardedReady);
        foreach (var (action, button) in _buttons)
        {
            // Offline buttons wait for the registration in Tick, not merely for SdkReady, because
            // the formats do not exist before it.
            bool ready = action.StartsWith("sim.") ? simReady : _offlineStarted;
            button.Usable = ready;
        }
    }

    /// <summary>
    /// Consent has three states: null means the wrapper has no answer yet and reads "unknown",
    /// distinct from "not needed".
    /// </summary>
    private static string Status(bool ready, bool? consent, bool interstitial, bool rewarded)
        => $"SDK {(ready ? "ready" : "starting…")} · consent {(consent switch { true => "needed", false => "not needed", null => "unknown" })}\n"
           + $"interstitial {(interstitial ? "ready" : "not loaded")}\nrewarded {(rewarded ? "ready" : "not loaded")}";

    /// <summary>
    /// Gives a wrapper handlers that only write a note, with the service's name captured in each,
    /// so the two services' lines can be told apart in the shared list. Revenue is rounded to four
    /// decimals: 0.01234 shows as 0.0123.
    /// </summary>
    private MaxSdkWrapperBase.Callbacks Callbacks(string who) => new()
    {
        OnBannerLoaded = () => Note($"{who}: banner loaded"),
        OnBannerClicked = () => Note($"{who}: banner clicked"),
        OnBannerRevenuePaid = r => Note($"{who}: banner revenue {r:0.0000} USD"),
        OnInterstitialLoadFailed = () => Note($"{who}: interstitial load failed"),
        OnInterstitialFailedToDisplay = () => Note($"{who}: interstitial failed to display"),
        OnInterstitialDisplayed = () => Note($"{who}: interstitial displayed"),
        OnInterstitialClicked = () => Note($"{who}: interstitial clicked"),
        OnInterstitialHidden = () => Note($"{who}: interstitial hidden"),
        OnInterstitialRevenuePaid = r => Note($"{who}: interstitial revenue {r:0.0000} USD"),
        OnRewardedLoadFailed = () => Note($"{who}: rewarded load failed"),
        OnRewardedFailedToDisplay = () => Note($"{who}: rewarded failed to display"),
        OnRewardedDisplayed = () => Note($"{who}: rewarded displayed"),
        OnRewardedClicked = () => Note($"{who}: rewarded clicked"),
        OnRewardedReceivedReward = () => Note($"{who}: reward received"),
        OnRewardedHidden = () => Note($"{who}: rewarded hidden"),
        OnRewardedRevenuePaid = r => Note($"{who}: rewarded revenue {r:0.0000} USD"),
    };

    /// <summary>
    /// Adds one line and drops the oldest when there are more than LogLines, so one removal is
    /// enough. The text on screen is left to Tick; the engine's log receives every line, including
    /// those that have scrolled out of the list.
    /// </summary>
    private void Note(string line)
    {
        _log.Add($"{Time.UnscaledElapsed:0.0}s  {line}");
        if (_log.Count > LogLines) _log.RemoveAt(0);
        _logChanged = true;
        Log.Info("[AdFormats] " + line);
    }
}
