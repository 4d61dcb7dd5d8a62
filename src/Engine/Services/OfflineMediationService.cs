using System.Text.RegularExpressions;

namespace Kiln.Services;

/// <summary>Timings and odds of the <see cref="OfflineMediationService"/>.</summary>
public sealed record OfflineMediationOptions
{
    /// <summary>Seconds of unscaled frame time from <see cref="IMediationService.InitializeSdk"/> to the initialised event.</summary>
    public float InitializationSeconds { get; init; } = 0.75f;

    /// <summary>The consent dialog state the service reports at initialisation.</summary>
    public ConsentDialogState ConsentDialogState { get; init; } = ConsentDialogState.DoesNotApply;

    /// <summary>Shortest and longest time a load takes, in seconds of unscaled frame time.</summary>
    public float MinimumLoadSeconds { get; init; } = 0.5f;

    public float MaximumLoadSeconds { get; init; } = 2f;

    /// <summary>The chance, 0 to 1, that a load ends without an ad.</summary>
    public double NoFillProbability { get; init; } = 0.1;

    /// <summary>How long a rewarded ad must stay on screen before it grants its reward, in seconds.</summary>
    public float RewardSeconds { get; init; } = 5f;

    /// <summary>Seed of the service's own random numbers (load times, fills, revenues).</summary>
    public int Seed { get; init; } = 1;
}

/// <summary>Where the offline service is in its start-up.</summary>
public enum MediationServiceState { NotStarted, Initializing, Initialized, KeyRefused }

/// <summary>Where one ad unit of the offline service is.</summary>
public enum OfflineAdState
{
    /// <summary>Nothing loaded (a full-screen ad after it was shown, or a new unit).</summary>
    Idle,
    Loading,

    /// <summary>An ad is loaded: a full-screen ad can be shown, a banner shows it when visible.</summary>
    Ready,

    /// <summary>The last load found no ad.</summary>
    Failed,

    /// <summary>A full-screen ad is on screen.</summary>
    Showing,
}

/// <summary>One ad unit as the offline service keeps it: its state and its latest events, for the debugger.</summary>
public sealed class OfflineAdUnit
{
    internal const int EventsKept = 2;
    private readonly List<string> _events = [];

    internal OfflineAdUnit(string id, AdFormat format)
    {
        Id = id;
        Format = format;
    }

    public string Id { get; }

    public AdFormat Format { get; }

    public OfflineAdState State { get; internal set; }

    /// <summary>A banner asked to be shown (it draws once it has loaded).</summary>
    public bool Visible { get; internal set; }

    public Color BackgroundColor { get; internal set; } = Color.Clear;

    public BannerPosition Position { get; internal set; } = BannerPosition.BottomCenter;

    internal float timer;
    internal bool revenuePaid;

    /// <summary>The latest events, oldest first, each with the unscaled time it happened at.</summary>
    public IReadOnlyList<string> LastEvents => _events;

    internal void Note(string what)
    {
        if (_events.Count == EventsKept) _events.RemoveAt(0);
        _events.Add(FormattableString.Invariant($"{Time.UnscaledElapsed:0.0} s  {what}"));
    }

    internal AdInfo Info(string? placement = null, double revenue = 0) => new(Id, Format, OfflineMediationService.NetworkName, placement, revenue);
}

/// <summary>
/// A mediation service that never leaves the machine: it initialises after a short delay on the game's
/// clock, loads ads after random delays from a seeded source (now and then without a fill), and draws
/// what a real service would put over the game: banners at the bottom or top of the screen on their
/// background strip, full-screen test ads with a close control, and the mediation debugger. All of
/// its timing runs on <see cref="Update"/>, which the <see cref="ServiceSystem"/> calls once per frame
/// with the unscaled frame time; so a headless run with fixed frames behaves the same every time.
/// Events are raised from <see cref="Update"/>, or from the pointer callback of a tap on its screens.
/// </summary>
public sealed partial class OfflineMediationService : IMediationService
{
    /// <summary>The network name every ad of this service reports.</summary>
    public const string NetworkName = "Offline";

    /// <summary>Length of a valid SDK key; it is made of letters, digits, '-' and '_'.</summary>
    public const int SdkKeyLength = 86;

    /// <summary>Longest valid ad unit identifier.</summary>
    public const int MaximumAdUnitIdLength = 64;

    private static readonly Regex SdkKeyShape = new("^[A-Za-z0-9_-]{86}$", RegexOptions.CultureInvariant);
    private static readonly Regex AdUnitIdShape = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant);

    private readonly OfflineMediationOptions _options;
    private readonly Random _random;
    private readonly List<OfflineAdUnit> _units = [];
    private readonly List<Action> _pending = [];
    private readonly List<Action> _running = [];
    private string? _sdkKey;
    private float _initializationTimer;
    private OfflineAdUnit? _showing;
    private string? _showingPlacement;
    private float _rewardTimer;
    private bool _rewardGranted;

    public OfflineMediationService(OfflineMediationOptions? options = null)
    {
        _options = options ?? new OfflineMediationOptions();
        _random = new Random(_options.Seed);
    }

    public event Action<SdkConfiguration>? OnSdkInitializedEvent;

    public BannerAdEvents Banner { get; } = new();

    public FullscreenAdEvents Interstitial { get; } = new();

    public RewardedAdEvents Rewarded { get; } = new();

    public MediationServiceState State { get; private set; }

    public bool IsInitialized => State == MediationServiceState.Initialized;

    /// <summary>The consent dialog state reported at initialisation; unknown before.</summary>
    public ConsentDialogState ConsentDialogState { get; private set; }

    /// <summary>The user's consent as last recorded; none before it was.</summary>
    public bool? HasUserConsent { get; private set; }

    /// <summary>The key set, masked: its ends only.</summary>
    public string MaskedSdkKey => SecretText.Mask(_sdkKey);

    /// <summary>The ad units the game has used, in the order of first use.</summary>
    public IReadOnlyList<OfflineAdUnit> Units => _units;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public OfflineAdUnit? ShowingAd => _showing;

    /// <summary>Seconds left before the rewarded ad on screen grants its reward; 0 once it has.</summary>
    public float RewardSecondsLeft => _showing?.Format == AdFormat.Rewarded && !_rewardGranted ? MathF.Max(_rewardTimer, 0f) : 0f;

    /// <summary>Rises whenever something the debugger shows changes.</summary>
    public int Version { get; private set; }

    /// <summary>Whether an ad unit identifier has the shape the service accepts: 1 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsWellFormedAdUnitId(string? adUnitId) => adUnitId != null && AdUnitIdShape.IsMatch(adUnitId);

    /// <summary>Whether a key has the shape of an SDK key: 86 letters, digits, '-' or '_'.</summary>
    public static bool IsWellFormedSdkKey(string? sdkKey) => sdkKey != null && SdkKeyShape.IsMatch(sdkKey);

    public void SetSdkKey(string? sdkKey)
    {
        _sdkKey = sdkKey;
        Changed();
    }

    public void InitializeSdk()
    {
        switch (State)
        {
            case MediationServiceState.Initializing:
                return;
            case MediationServiceState.Initialized:
                Defer(RaiseInitialized);
                return;
        }
        if (string.IsNullOrEmpty(_sdkKey))
        {
            Log.Error("[OfflineMediation] No SDK key was set: initialisation refused.");
            State = MediationServiceState.KeyRefused;
        }
        else if (!IsWellFormedSdkKey(_sdkKey))
        {
            Log.Error($"[OfflineMediation] The SDK key is not valid ({_sdkKey.Length} characters; {SdkKeyLength} letters, digits, '-' or '_' expected): initialisation refused.");
            State = MediationServiceState.KeyRefused;
        }
        else
        {
            State = MediationServiceState.Initializing;
            _initializationTimer = _options.InitializationSeconds;
        }
        Changed();
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        Changed();
    }

    // ---- banners ----

    public void CreateBanner(string? adUnitId, BannerPosition position)
    {
        if (!Accept(adUnitId, AdFormat.Banner, "CreateBanner", out var unit)) return;
        if (!IsInitialized)
        {
            Log.Error($"[OfflineMediation] CreateBanner({adUnitId}) before initialisation: refused.");
            return;
        }
        unit.Position = position;
        unit.Visible = false;
        unit.revenuePaid = false;
        StartLoad(unit);
    }

    public void SetBannerBackgroundColor(string? adUnitId, Color color)
    {
        if (!Known(adUnitId, AdFormat.Banner, "SetBannerBackgroundColor", out var unit)) return;
        unit.BackgroundColor = color;
        Changed();
    }

    public void ShowBanner(string? adUnitId)
    {
        if (!Known(adUnitId, AdFormat.Banner, "ShowBanner", out var unit)) return;
        unit.Visible = true;
        unit.Note("shown");
        PayBannerRevenue(unit);
        Changed();
    }

    public void HideBanner(string? adUnitId)
    {
        if (!Known(adUnitId, AdFormat.Banner, "HideBanner", out var unit)) return;
        unit.Visible = false;
        unit.Note("hidden");
        Changed();
    }

    // ---- full-screen ads ----

    public void LoadInterstitial(string? adUnitId) => Load(adUnitId, AdFormat.Interstitial, Interstitial);

    public void LoadRewardedAd(string? adUnitId) => Load(adUnitId, AdFormat.Rewarded, Rewarded);

    public bool IsInterstitialReady(string? adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);

    public bool IsRewardedAdReady(string? adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);

    public void ShowInterstitial(string? adUnitId, string? placement = null, string? customData = null)
        => Show(adUnitId, AdFormat.Interstitial, Interstitial, placement);

    public void ShowRewardedAd(string? adUnitId, string? placement = null, string? customData = null)
        => Show(adUnitId, AdFormat.Rewarded, Rewarded, placement);

    private void Load(string? adUnitId, AdFormat format, FullscreenAdEvents events)
    {
        string name = format == AdFormat.Interstitial ? "LoadInterstitial" : "LoadRewardedAd";
        if (!Accept(adUnitId, format, name, out var unit))
        {
            string id = adUnitId ?? "";
            Defer(() => events.RaiseLoadFailed(id, new AdError(AdErrorCode.InvalidAdUnit, "The ad unit identifier is empty or malformed.")));
            return;
        }
        if (!IsInitialized)
        {
            unit.Note("load refused: not initialised");
            Changed();
            Defer(() => events.RaiseLoadFailed(unit.Id, new AdError(AdErrorCode.NotInitialized, "The service is not initialised.")));
            return;
        }
        if (unit.State is OfflineAdState.Loading or OfflineAdState.Ready or OfflineAdState.Showing) return;
        StartLoad(unit);
    }

    private bool IsReady(string? adUnitId, AdFormat format)
    {
        if (!IsWellFormedAdUnitId(adUnitId)) return false;
        var unit = Find(adUnitId!);
        return unit != null && unit.Format == format && unit.State == OfflineAdState.Ready;
    }

    private void Show(string? adUnitId, AdFormat format, FullscreenAdEvents events, string? placement)
    {
        string name = format == AdFormat.Interstitial ? "ShowInterstitial" : "ShowRewardedAd";
        if (!Accept(adUnitId, format, name, out var unit))
        {
            var info = new AdInfo(adUnitId ?? "", format, NetworkName, placement, 0);
            Defer(() => events.RaiseDisplayFailed(new AdError(AdErrorCode.InvalidAdUnit, "The ad unit identifier is empty or malformed."), info));
            return;
        }
        AdError? refusal =
            _showing != null ? new AdError(AdErrorCode.AlreadyShowing, "A full-screen ad is already on screen.")
            : unit.State != OfflineAdState.Ready ? new AdError(AdErrorCode.AdNotReady, "No ad is loaded for the unit.")
            : null;
        if (refusal != null)
        {
            unit.Note("display failed: " + refusal.Code);
            Changed();
            var info = unit.Info(placement);
            Defer(() => events.RaiseDisplayFailed(refusal, info));
            return;
        }
        unit.State = OfflineAdState.Showing;
        _showing = unit;
        _showingPlacement = placement;
        _rewardTimer = _options.RewardSeconds;
        _rewardGranted = false;
        unit.Note("displayed");
        double revenue = Revenue(format);
        var shown = unit.Info(placement);
        Defer(() =>
        {
            events.RaiseDisplayed(shown);
            unit.Note(FormattableString.Invariant($"revenue {revenue:0.0000} USD"));
            Changed();
            events.RaiseRevenuePaid(unit.Info(placement, revenue));
        });
        OpenFullscreen(unit);
        Changed();
    }

    /// <summary>A click on the full-screen ad on screen, as a tap on it gives.</summary>
    public void ClickFullscreenAd()
    {
        if (_showing is not { } unit) return;
        unit.Note("clicked");
        Changed();
        EventsOf(unit.Format).RaiseClicked(unit.Info(_showingPlacement));
    }

    /// <summary>Closes the full-screen ad on screen, as its close control does; it must be loaded again before the next show.</summary>
    public void CloseFullscreenAd()
    {
        if (_showing is not { } unit) return;
        _showing = null;
        unit.State = OfflineAdState.Idle;
        unit.Note("hidden");
        CloseFullscreen();
        Changed();
        EventsOf(unit.Format).RaiseHidden(unit.Info(_showingPlacement));
    }

    /// <summary>A click on a visible banner, as a tap on it gives.</summary>
    public void ClickBanner(string adUnitId)
    {
        var unit = Find(adUnitId);
        if (unit is not { Format: AdFormat.Banner, Visible: true, State: OfflineAdState.Ready }) return;
        unit.Note("clicked");
        Changed();
        Banner.RaiseClicked(unit.Info());
    }

    // ---- the frame ----

    /// <summary>Advances the service by <paramref name="seconds"/> of unscaled time and raises what is due.</summary>
    public void Update(float seconds)
    {
        if (_pending.Count > 0) RunPending();
        if (State == MediationServiceState.Initializing)
        {
            _initializationTimer -= seconds;
            if (_initializationTimer <= 0f)
            {
                State = MediationServiceState.Initialized;
                ConsentDialogState = _options.ConsentDialogState;
                Changed();
                RaiseInitialized();
            }
        }
        for (int i = 0; i < _units.Count; i++)
        {
            var unit = _units[i];
            if (unit.State != OfflineAdState.Loading) continue;
            unit.timer -= seconds;
            if (unit.timer <= 0f) FinishLoad(unit);
        }
        if (_showing is { Format: AdFormat.Rewarded } rewarded && !_rewardGranted)
        {
            float before = _rewardTimer;
            _rewardTimer -= seconds;
            if (_rewardTimer <= 0f)
            {
                _rewardGranted = true;
                rewarded.Note("reward granted");
                Changed();
                Rewarded.RaiseReceivedReward(new AdReward("reward", 1), rewarded.Info(_showingPlacement));
            }
            else if (MathF.Ceiling(before) != MathF.Ceiling(_rewardTimer)) Changed();
        }
        RefreshViews();
    }

    private void RunPending()
    {
        _running.AddRange(_pending);
        _pending.Clear();
        foreach (var action in _running)
        {
            try
            {
                action();
            }
            catch (Exception e) when (Engine.Current?.Report(e, this) ?? false)
            {
            }
        }
        _running.Clear();
    }

    private void RaiseInitialized() => OnSdkInitializedEvent?.Invoke(new SdkConfiguration(ConsentDialogState));

    private void StartLoad(OfflineAdUnit unit)
    {
        unit.State = OfflineAdState.Loading;
        float min = _options.MinimumLoadSeconds, max = MathF.Max(_options.MaximumLoadSeconds, min);
        unit.timer = min + (max - min) * (float)_random.NextDouble();
        unit.Note("loading");
        Changed();
    }

    private void FinishLoad(OfflineAdUnit unit)
    {
        bool filled = _random.NextDouble() >= _options.NoFillProbability;
        if (!filled)
        {
            unit.State = OfflineAdState.Failed;
            unit.Note("load failed: no fill");
            Changed();
            if (unit.Format != AdFormat.Banner)
                EventsOf(unit.Format).RaiseLoadFailed(unit.Id, new AdError(AdErrorCode.NoFill, "No ad is available."));
            else
                StartRetryAfterNoFill(unit);
            return;
        }
        unit.State = OfflineAdState.Ready;
        unit.Note("loaded");
        Changed();
        if (unit.Format == AdFormat.Banner)
        {
            Banner.RaiseLoaded(unit.Info());
            PayBannerRevenue(unit);
        }
    }

    /// <summary>A banner keeps trying, as a real one refreshes: the next load starts at once.</summary>
    private void StartRetryAfterNoFill(OfflineAdUnit unit) => StartLoad(unit);

    private void PayBannerRevenue(OfflineAdUnit unit)
    {
        if (!unit.Visible || unit.State != OfflineAdState.Ready || unit.revenuePaid) return;
        unit.revenuePaid = true;
        double revenue = Revenue(AdFormat.Banner);
        Defer(() =>
        {
            unit.Note(FormattableString.Invariant($"revenue {revenue:0.0000} USD"));
            Changed();
            Banner.RaiseRevenuePaid(unit.Info(null, revenue));
        });
    }

    private double Revenue(AdFormat format)
    {
        double r = _random.NextDouble();
        return format switch
        {
            AdFormat.Banner => 0.0002 + 0.0018 * r,
            AdFormat.Interstitial => 0.004 + 0.016 * r,
            _ => 0.01 + 0.03 * r,
        };
    }

    private FullscreenAdEvents EventsOf(AdFormat format) => format == AdFormat.Rewarded ? Rewarded : Interstitial;

    private void Defer(Action action) => _pending.Add(action);

    private void Changed() => Version++;

    private OfflineAdUnit? Find(string adUnitId)
    {
        for (int i = 0; i < _units.Count; i++)
            if (_units[i].Id == adUnitId) return _units[i];
        return null;
    }

    /// <summary>The unit of a well-formed identifier, made at its first use; an error for a malformed one or one of another format.</summary>
    private bool Accept(string? adUnitId, AdFormat format, string call, out OfflineAdUnit unit)
    {
        unit = null!;
        if (!IsWellFormedAdUnitId(adUnitId))
        {
            Log.Error($"[OfflineMediation] {call}: {Describe(adUnitId)}: refused.");
            return false;
        }
        var found = Find(adUnitId!);
        if (found == null)
        {
            found = new OfflineAdUnit(adUnitId!, format);
            _units.Add(found);
            Changed();
        }
        else if (found.Format != format)
        {
            Log.Error($"[OfflineMediation] {call}: the ad unit {adUnitId} is a {found.Format} unit: refused.");
            return false;
        }
        unit = found;
        return true;
    }

    /// <summary>The unit of an identifier used before (a banner that was created); an error otherwise.</summary>
    private bool Known(string? adUnitId, AdFormat format, string call, out OfflineAdUnit unit)
    {
        unit = null!;
        if (!IsWellFormedAdUnitId(adUnitId))
        {
            Log.Error($"[OfflineMediation] {call}: {Describe(adUnitId)}: refused.");
            return false;
        }
        var found = Find(adUnitId!);
        if (found == null || found.Format != format)
        {
            Log.Error($"[OfflineMediation] {call}: no {format} was created for the ad unit {adUnitId}: refused.");
            return false;
        }
        unit = found;
        return true;
    }

    /// <summary>What is wrong with a refused identifier, without repeating it (it may be anything, a key pasted by mistake too).</summary>
    private static string Describe(string? adUnitId) => adUnitId switch
    {
        null => "no ad unit identifier",
        "" => "an empty ad unit identifier",
        _ => $"a malformed ad unit identifier ({adUnitId.Length} characters; 1 to {MaximumAdUnitIdLength} letters, digits, '-' or '_' expected)",
    };
}
