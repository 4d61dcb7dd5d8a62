/*
 * Draws the mediation service's state as scene objects: banners, one full-screen test ad and the
 * debugger. The other half of the class changes units and timers and raises Version through
 * Changed; RefreshViews, run at the end of Update and when the debugger opens, compares that
 * number with the last one drawn and copies state into the views. Control flows back through click
 * callbacks, which call ClickBanner, ClickFullscreenAd or CloseFullscreenAd. Views are built on
 * first need, then hidden and reused, and replaced once their scene objects are no longer alive. A
 * state change that skips Changed therefore stays off the screen until some later change.
 */
using System.Numerics;
using Kiln.Ui;
using static Kiln.Services.ServiceWidgets;

namespace Kiln.Services;

public sealed partial class OfflineMediationService
{
    /// <summary>Canvas orders of the service's screens: above every canvas of the game, the debugger on top.</summary>
    public const int BannerSortOrder = int.MaxValue - 2;

    public const int FullscreenSortOrder = int.MaxValue - 1;

    public const int DebuggerSortOrder = int.MaxValue;

    /// <summary>Size of a banner's ad in reference pixels; its background strip spans the screen's width.</summary>
    public static readonly Vector2 BannerSize = new(320, 50);

    /// <summary>
    /// Keyed by unit instance. An entry stays when its banner is hidden, and is overwritten when
    /// its view has died and the unit is visible again.
    /// </summary>
    private readonly Dictionary<OfflineAdUnit, BannerView> _banners = [];
    private FullscreenView? _fullscreen;
    private MediationDebugger? _debugger;
    /// <summary>
    /// Version starts at 0, so -1 lets the first refresh through even if nothing has changed yet.
    /// </summary>
    private int _shownVersion = -1;

    /// <summary>The debugger's screen while it is open.</summary>
    public MediationDebugger? Debugger => _debugger is { IsOpen: true } d ? d : null;

    public void ShowMediationDebugger()
    {
        if (_debugger == null || !_debugger.IsAlive) _debugger = new MediationDebugger(this);
        _debugger.Open();
        // Raising Version first matters: RefreshViews would otherwise return early when nothing
        // else had changed, leaving the newly opened debugger unfilled until a later change.
        Changed();
        RefreshViews();
    }

    /// <summary>Closes the debugger, as its close control does.</summary>
    public void CloseMediationDebugger() => _debugger?.Close();

    /// <summary>Brings the screens in line with the units, only when something changed since the last time.</summary>
    private void RefreshViews()
    {
        if (_shownVersion == Version) return;
        // Stored before the views are touched, so a change raised while they refresh still differs
        // from this number and is drawn on the next call.
        _shownVersion = Version;
        for (int i = 0; i < _units.Count; i++)
        {
            var unit = _units[i];
            if (unit.Format != AdFormat.Banner) continue;
            if (!_banners.TryGetValue(unit, out var view) || !view.IsAlive)
            {
                // A unit that has no live view gets one only once it is shown. A hidden unit that
                // has one still reaches Refresh below, which is what takes it off the screen.
                if (!unit.Visible) continue;
                _banners[unit] = view = new BannerView(this, unit);
            }
            view.Refresh();
        }
        _fullscreen?.Refresh(this);
        if (_debugger is { IsOpen: true }) _debugger.Refresh();
    }

    /// <summary>
    /// Show sets the showing unit and the reward timer before calling this, and raises Version
    /// after it, so the countdown and close label are filled by the next RefreshViews.
    /// </summary>
    private void OpenFullscreen(OfflineAdUnit unit)
    {
        if (_fullscreen == null || !_fullscreen.IsAlive) _fullscreen = new FullscreenView(this);
        _fullscreen.Open(unit);
    }

    private void CloseFullscreen() => _fullscreen?.Close();

    /// <summary>A banner: its background strip across the screen and the ad in its middle, once loaded.</summary>
    private sealed class BannerView
    {
        private readonly OfflineAdUnit _unit;
        private readonly SceneObject _root;
        private readonly SceneObject _strip;
        private readonly Image _background;
        private readonly SceneObject _ad;

        public BannerView(OfflineMediationService service, OfflineAdUnit unit)
        {
            _unit = unit;
            _root = Screen("OfflineBanner " + unit.Id, BannerSortOrder);
            _strip = Child("Strip", _root);
            _background = Fill(_strip, unit.BackgroundColor);
            _ad = Child("Ad", _strip);
            Place(_ad, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, BannerSize);
            var face = Fill(_ad, Color.FromHex(0x263238), 6f, takesPresses: true);
            face.OutlineColor = Accent;
            face.OutlineWidth = 2f;
            // The callback passes the identifier, and ClickBanner looks the unit up again and
            // ignores the tap unless the banner is visible and loaded.
            _ad.AddComponent<ServiceClickTarget>().onClick = () => service.ClickBanner(unit.Id);
            var label = Child("Label", _ad);
            Place(label, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-16, -8));
            Label(label, "Offline test banner", 20f, TextMain, TextAnchor.MiddleCenter);
            Refresh();
        }

        /// <summary>
        /// False once the scene objects are gone although this wrapper is still referenced;
        /// RefreshViews then builds a new view instead of using it.
        /// </summary>
        public bool IsAlive => EngineObject.IsAlive(_root);

        public void Refresh()
        {
            bool top = _unit.Position == BannerPosition.TopCenter;
            float y = top ? 1f : 0f;
            // Repeated on each refresh because CreateBanner can move an existing unit. The top
            // gives y = 1 and the bottom y = 0, used for all three vectors so that the strip keeps
            // to that edge.
            Place(_strip, new Vector2(0, y), new Vector2(1, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(0, BannerSize.Y));
            _background.Color = _unit.BackgroundColor;
            // The ad and the strip are switched separately: a visible banner that is still loading
            // shows only its background.
            _ad.SetActive(_unit.State == OfflineAdState.Ready);
            _root.SetActive(_unit.Visible);
        }
    }

    /// <summary>The full-screen test ad: the whole screen is the ad (a tap on it is a click), with a close control.</summary>
    private sealed class FullscreenView
    {
        private readonly SceneObject _root;
        private readonly Text _title;
        private readonly Text _detail;
        private readonly Text _countdown;
        private readonly Text _closeLabel;

        public FullscreenView(OfflineMediationService service)
        {
            _root = Screen("OfflineFullscreenAd", FullscreenSortOrder);
            Fill(_root, Ink.WithAlpha(0.92f), takesPresses: true);
            _root.AddComponent<ServiceClickTarget>().onClick = service.ClickFullscreenAd;

            var card = Child("Card", _root);
            Place(card, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 20), new Vector2(440, 370));
            var face = Fill(card, Panel, 24f);
            face.OutlineColor = Accent;
            face.OutlineWidth = 3f;

            var badge = Child("Badge", card);
            TopRow(badge, 24, 28, 28, 28);
            Label(badge, "AD · OFFLINE TEST", 20f, Accent, TextAnchor.MiddleCenter);
            var title = Child("Title", card);
            TopRow(title, 62, 60, 24, 24);
            _title = Label(title, "", 44f, TextMain, TextAnchor.MiddleCenter);
            var detail = Child("Detail", card);
            TopRow(detail, 130, 60, 24, 24);
            _detail = Label(detail, "", 22f, TextDim, TextAnchor.UpperCenter);
            var creative = Child("Creative", card);
            TopRow(creative, 200, 104, 40, 40);
            Fill(creative, Accent.WithAlpha(0.18f), 16f).OutlineColor = Accent.WithAlpha(0.6f);
            creative.GetComponent<Image>()!.OutlineWidth = 2f;
            var creativeLabel = Child("Label", creative);
            Stretch(creativeLabel);
            Label(creativeLabel, "Your ad here", 30f, TextMain, TextAnchor.MiddleCenter);
            var countdown = Child("Countdown", card);
            TopRow(countdown, 314, 40, 24, 24);
            _countdown = Label(countdown, "", 26f, Warn, TextAnchor.MiddleCenter);

            var close = Button("Close", _root, "Close", Color.FromHex(0x37474F), service.CloseFullscreenAd, out _closeLabel);
            Place(close, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(130, 56));
            // Built hidden; Open fills in the texts that depend on the unit and then activates it.
            _root.SetActive(false);
        }

        public bool IsAlive => EngineObject.IsAlive(_root);

        public void Open(OfflineAdUnit unit)
        {
            bool rewarded = unit.Format == AdFormat.Rewarded;
            _title.Content = rewarded ? "Test rewarded ad" : "Test interstitial";
            _detail.Content = $"Ad unit {unit.Id}\nTap anywhere to click the ad.";
            _root.SetActive(true);
        }

        public void Close() => _root.SetActive(false);

        public void Refresh(OfflineMediationService service)
        {
            // After a close there is no showing unit, so the hidden screen keeps its old texts
            // until the next ad.
            if (service.ShowingAd is not { } unit) return;
            bool rewarded = unit.Format == AdFormat.Rewarded;
            float left = service.RewardSecondsLeft;
            // Rounded up, so 4.1 s left reads "Reward in 5 s" and 3.9 s reads 4. Update raises
            // Version only when this rounded value changes or the reward is granted, so a finer
            // display would need more frequent changes there.
            _countdown.Content = !rewarded ? "" : left > 0f ? $"Reward in {MathF.Ceiling(left):0} s" : "Reward granted";
            // Closing while seconds remain clears the showing unit, so Update stops counting and
            // no reward is raised; the label says "Skip" until then.
            _closeLabel.Content = rewarded && left > 0f ? "Skip" : "Close";
        }
    }
}
