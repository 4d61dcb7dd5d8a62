/*
 * Plays out the life of ads with timers and random draws, so that an owner's callbacks run without
 * a real service. A load call takes its kind of ad from None to Loading, and Update then makes it
 * Ready or, on failure, None again. Show calls only set a request flag; Update acts on it,
 * counting down a delay and then the time on screen, and raises the callbacks on the way. Start
 * must run before a picture is shown, and SdkReady must be read until it turns true, because
 * Update does nothing before that.
 */
using System.Numerics;
using Kiln;
using Kiln.Services;
using Kiln.Ui;

namespace Tessel;

/// <summary>
/// An ad service that imitates one where there is none: loads take a random 0.5 to 3 seconds and
/// sometimes fail, a shown ad is a half-transparent red picture over the whole screen, the banner one
/// across its bottom tenth, on a canvas above everything; taps on them are the ads' clicks. Its time
/// runs on the unscaled frame time of the owner's <see cref="Update"/> calls.
/// </summary>
public class MaxSdkWrapperDummy : MaxSdkWrapperBase
{
    /// <summary>
    /// A load is accepted only in None and a show request only in Ready. The state falls back to
    /// None as soon as a display is attempted, so the next ad can be loaded while this one is on
    /// screen.
    /// </summary>
    public enum LoadState { None = 0, Loading = 1, Ready = 2 }

    /// <summary>
    /// The region ids are handed to each picture's click handler, which returns them to OnClick to
    /// tell the two pictures apart.
    /// </summary>
    public const int regionIdMain = 0;
    public const int regionIdBanner = 1;
    public const float loadFailureProbability = 0.05f;
    public const float displayFailureProbability = 0.05f;
    public const float rewardAcceptProbability = 0.95f;

    /// <summary>Sorting order of the simulated pictures' canvas: above everything.</summary>
    public const int canvasSortingOrder = 32767;

    public Canvas? canvas;
    public Image? image;
    public Image? bannerImage;
    public bool? needsGdprConsent;
    public Transform? parentTransform;
    public LoadState interstitialLoadState;
    public LoadState rewardedLoadState;
    public float interstitialLoadTimer;
    public float rewardedLoadTimer;
    /// <summary>
    /// Set by ShowInterstitial and kept until the ad has ended or failed to display. While an ad is
    /// up, this flag and its rewarded twin tell which kind it is, for the callbacks, the caption
    /// and the clicks.
    /// </summary>
    public bool interstitialRequested;
    public bool rewardedRequested;
    /// <summary>
    /// Seconds until the requested ad appears. It is set together with endTimer, the seconds the ad
    /// stays up, which does not run while this one is above zero.
    /// </summary>
    public float startTimer;
    public float endTimer;
    public bool sdkReady;

    private static readonly Color PictureColour = new(1f, 0f, 0f, 0.5f);

    private readonly Func<float> _random;
    private Text? _label;

    /// <param name="random">Uniform numbers in [0, 1); the engine's random numbers when null.</param>
    public MaxSdkWrapperDummy(Callbacks callbacks, Transform? parentTransform, bool? needsGdprConsent,
        Func<float>? random = null) : base(callbacks)
    {
        this.parentTransform = parentTransform;
        // Without a network the answer is left without a value, that is undecided, whatever the
        // caller passed in.
        if (NetworkReachability.Current != Reachability.NotReachable) this.needsGdprConsent = needsGdprConsent;
        _random = random ?? (static () => Rng.Value);
    }

    /// <summary>Builds the canvas and its two pictures, both hidden.</summary>
    public override void Start()
    {
        var canvasObject = SceneObject.Create<RectTransform>("dummyAdCanvas");
        canvasObject.Transform.SetParent(parentTransform, worldPositionStays: false);
        canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = canvasSortingOrder;
        ((RectTransform)canvasObject.Transform).StretchToParent();

        // With zero offsets the anchors alone give the size: from 0.1 to 0.9 on both axes, the
        // middle 80 percent of the screen's width and height.
        image = Picture("dummyAdImage", canvasObject, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), new Vector2(0.5f, 0.5f), regionIdMain);
        _label = Caption(image.SceneObject, "Simulated ad\ntap to click", 40f);
        bannerImage = Picture("dummyBannerImage", canvasObject, Vector2.Zero, new Vector2(1f, 0.1f), new Vector2(0.5f, 0f), regionIdBanner);
        Caption(bannerImage.SceneObject, "Simulated banner", 30f);
    }

    private Image Picture(string name, SceneObject canvasObject, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, int id)
    {
        var o = SceneObject.Create<RectTransform>(name, canvasObject.Transform);
        var rect = (RectTransform)o.Transform;
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = pivot;
        // Zero offsets pin the picture's edges to its anchors, so it follows the canvas at any
        // screen size.
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var picture = o.AddComponent<Image>();
        picture.Color = PictureColour;
        o.AddComponent<MaxSdkWrapperDummyClickHandler>().Init(this, id);
        picture.Enabled = false;
        return picture;
    }

    /// <summary>A white caption over a picture; it is shown and hidden with it.</summary>
    private static Text Caption(SceneObject picture, string content, float size)
    {
        // The caption has to be the picture's first child, because Show finds it by index 0.
        var o = SceneObject.Create<RectTransform>("Caption", picture.Transform);
        ((RectTransform)o.Transform).StretchToParent();
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = Color.White;
        text.OutlineColor = new Color(0.3f, 0f, 0f, 1f);
        text.OutlineWidth = 2f;
        o.SetActive(false);
        return text;
    }

    public override bool StartBanner()
    {
        // Needs the picture that Start builds. Unlike a real banner it raises no loaded or revenue
        // callback; only clicks are reported.
        Show(bannerImage!, true);
        return true;
    }

    public override void HideBanner()
    {
        Log.Info("Disable banner");
        Show(bannerImage!, false);
    }

    private static void Show(Image picture, bool on)
    {
        picture.Enabled = on;
        // Enabled switches only the image component, so the caption, an object of its own, is
        // switched separately.
        picture.Transform.GetChild(0).SceneObject.SetActive(on);
    }

    /// <summary>Becomes true with a chance of 1 in 100 at each query, and stays true.</summary>
    public override bool SdkReady
    {
        get
        {
            if (sdkReady) return true;
            // The reading itself draws the number, so readiness comes after about 100 queries on
            // average; asked once per frame at 60 frames a second, that is under two seconds.
            if (_random() < 0.01f)
            {
                sdkReady = true;
                return true;
            }
            return false;
        }
    }

    public override bool? NeedsGdprConsent => needsGdprConsent;

    public override bool InterstitialReady => interstitialLoadState == LoadState.Ready;

    public override bool RewardedReady => rewardedLoadState == LoadState.Ready;

    public override void LoadInterstitial()
    {
        if (interstitialLoadState == LoadState.None)
        {
            // The timer only starts here; whether the load succeeds is drawn in Update when it
            // runs out. Success raises no callback, so the owner has to poll InterstitialReady.
            interstitialLoadTimer = Range(0.5f, 3f);
            interstitialLoadState = LoadState.Loading;
        }
        else Log.Error("MaxSdkWrapperDummy.LoadInterstitial : busy! " + interstitialLoadState);
    }

    public override void LoadRewarded()
    {
        if (rewardedLoadState == LoadState.None)
        {
            rewardedLoadTimer = Range(0.5f, 3f);
            rewardedLoadState = LoadState.Loading;
        }
        else Log.Error("MaxSdkWrapperDummy.LoadRewarded : busy! " + rewardedLoadState);
    }

    public override void ShowInterstitial()
    {
        // A request made while no ad is ready is dropped without a callback.
        if (InterstitialReady) interstitialRequested = true;
    }

    public override void ShowRewarded()
    {
        if (RewardedReady) rewardedRequested = true;
    }

    public override void Update()
    {
        // Tests the field and not SdkReady, so that a frame update draws no random number for
        // readiness.
        if (!sdkReady) return;
        float dt = Time.UnscaledDeltaTime;

        // Both loads are counted down ahead of the display steps, whose early returns would
        // otherwise halt them while an ad is up.
        if (interstitialLoadState == LoadState.Loading)
        {
            interstitialLoadTimer -= dt;
            if (interstitialLoadTimer <= 0f)
            {
                if (_random() < loadFailureProbability)
                {
                    // Back to None before the callback, so that a retry made from inside it is
                    // accepted and not logged as busy.
                    interstitialLoadState = LoadState.None;
                    callbacks.OnInterstitialLoadFailed?.Invoke();
                }
                else
                {
                    Log.Info("Dummy Interstitial Loaded.");
                    interstitialLoadState = LoadState.Ready;
                }
            }
        }

        if (rewardedLoadState == LoadState.Loading)
        {
            rewardedLoadTimer -= dt;
            if (rewardedLoadTimer <= 0f)
            {
                if (_random() < loadFailureProbability)
                {
                    rewardedLoadState = LoadState.None;
                    callbacks.OnRewardedLoadFailed?.Invoke();
                }
                else
                {
                    Log.Info("Dummy Rewarded Loaded.");
                    rewardedLoadState = LoadState.Ready;
                }
            }
        }

        // One branch runs per frame: delay, time on screen, or the start of a requested ad. With a
        // delay of 0.5 and frames of 0.2 seconds the timer goes 0.3, 0.1, -0.1, and the ad appears
        // on the third frame; endTimer begins on the frame after, and the overshoot is not carried
        // over.
        if (startTimer > 0f)
        {
            startTimer -= dt;
            // A timer that lands on 0 exactly shows the ad too: otherwise it would be hidden without ever being shown.
            if (startTimer > 0f) return;
            if (interstitialRequested) callbacks.OnInterstitialDisplayed?.Invoke();
            else callbacks.OnRewardedDisplayed?.Invoke();
            SetMainPicture(true);
        }
        else if (endTimer > 0f)
        {
            endTimer -= dt;
            if (endTimer > 0f) return;
            SetMainPicture(false);
            if (interstitialRequested) callbacks.OnInterstitialHidden?.Invoke();
            else if (rewardedRequested)
            {
                // The reward comes before the hidden callback, so the owner already knows when the
                // ad closes whether it was earned. A draw of 0.5 pays; a draw of 0.97 closes the
                // ad without a reward.
                if (_random() < rewardAcceptProbability) callbacks.OnRewardedReceivedReward?.Invoke();
                callbacks.OnRewardedHidden?.Invoke();
            }
            interstitialRequested = false;
            rewardedRequested = false;
        }
        else if (interstitialRequested && interstitialLoadState == LoadState.Ready)
        {
            // The ad is used up whether or not the display succeeds, so after a failure the owner
            // has to load again.
            interstitialLoadState = LoadState.None;
            if (_random() < displayFailureProbability)
            {
                callbacks.OnInterstitialFailedToDisplay?.Invoke();
                interstitialRequested = false;
            }
            else
            {
                // The ad appears half a second from now and stays for two seconds; a rewarded ad
                // takes a full second to appear.
                startTimer = 0.5f;
                endTimer = 2f;
            }
        }
        else if (rewardedRequested && rewardedLoadState == LoadState.Ready)
        {
            rewardedLoadState = LoadState.None;
            if (_random() < displayFailureProbability)
            {
                callbacks.OnRewardedFailedToDisplay?.Invoke();
                rewardedRequested = false;
            }
            else
            {
                startTimer = 1f;
                endTimer = 2f;
            }
        }
    }

    private void SetMainPicture(bool on)
    {
        // The caption is rewritten only on showing, while the request flags still tell which kind
        // of ad this is.
        if (on && _label != null) _label.Content = interstitialRequested ? "Simulated interstitial\ntap to click" : "Simulated rewarded ad\ntap to click";
        Show(image!, on);
    }

    /// <summary>A click on a simulated picture, by its region id.</summary>
    public void OnClick(int id)
    {
        // A click is only reported; it does not close the ad, which ends by its timer alone. With
        // no request pending, a click on the main region is ignored.
        switch (id)
        {
            case regionIdMain:
                if (interstitialRequested) callbacks.OnInterstitialClicked?.Invoke();
                else if (rewardedRequested) callbacks.OnRewardedClicked?.Invoke();
                break;
            case regionIdBanner:
                callbacks.OnBannerClicked?.Invoke();
                break;
        }
    }

    /// <summary>
    /// Stretches a draw from [0, 1) over the span: for 0.5 to 3 a draw of 0.2 gives 0.5 + 2.5 * 0.2
    /// = 1 second.
    /// </summary>
    private float Range(float min, float max) => min + (max - min) * _random();
}
