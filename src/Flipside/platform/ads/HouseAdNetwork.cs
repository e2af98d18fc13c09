using System.Numerics;

namespace Flipside.Platform.Ads;

/// <summary>The formats of the house-ad network, named as the log writes them.</summary>
public enum HouseAdFormat { Banner, Interstitial, Rewarded }

/// <summary>
/// Faults the house-ad network can be told to have, for tests and for trying the game's handling of a bad network
/// by hand: every load fails (after the usual loading time, so nothing ever becomes ready); initialisation never
/// completes (its handler is never called); events are raised on a worker thread instead of being handed to the main
/// thread. Safe to change from any thread; a change applies from the next thing the network does.
///
/// <para>A developer sets them with the environment variable <see cref="EnvironmentVariable"/>, a comma-separated
/// list of <c>load-fails</c>, <c>init-never</c> and <c>worker-events</c> (or <c>all</c>):
/// <c>FLIPSIDE_AD_FAULTS=load-fails,worker-events dotnet run --project src/Flipside</c>.</para>
/// </summary>
public sealed class HouseAdFaults
{
    public const string EnvironmentVariable = "FLIPSIDE_AD_FAULTS";

    private volatile bool _everyLoadFails, _initNeverCompletes, _eventsOnWorkerThread;

    public bool EveryLoadFails { get => _everyLoadFails; set => _everyLoadFails = value; }
    public bool InitNeverCompletes { get => _initNeverCompletes; set => _initNeverCompletes = value; }
    public bool EventsOnWorkerThread { get => _eventsOnWorkerThread; set => _eventsOnWorkerThread = value; }

    public bool Any => EveryLoadFails || InitNeverCompletes || EventsOnWorkerThread;

    /// <summary>The faults a list such as "load-fails, worker-events" names; names it does not know go to
    /// <paramref name="unknown"/>. Case and spaces do not matter.</summary>
    public static HouseAdFaults Parse(string? list, out IReadOnlyList<string> unknown)
    {
        var faults = new HouseAdFaults();
        var bad = new List<string>();
        foreach (var raw in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (raw.ToLowerInvariant())
            {
                case "load-fails": faults.EveryLoadFails = true; break;
                case "init-never": faults.InitNeverCompletes = true; break;
                case "worker-events": faults.EventsOnWorkerThread = true; break;
                case "all": faults.EveryLoadFails = faults.InitNeverCompletes = faults.EventsOnWorkerThread = true; break;
                default: bad.Add(raw); break;
            }
        }
        unknown = bad;
        return faults;
    }

    /// <summary>The faults <see cref="EnvironmentVariable"/> names (none when it is not set). Names it does not
    /// know are written to <paramref name="log"/> and left out.</summary>
    public static HouseAdFaults FromEnvironment(DebugLog? log)
    {
        var faults = Parse(Environment.GetEnvironmentVariable(EnvironmentVariable), out var unknown);
        foreach (var name in unknown)
            log?.Warning($"{EnvironmentVariable}: there is no ad fault \"{name}\"; the faults are load-fails, init-never, worker-events and all.");
        return faults;
    }

    /// <summary>"load-fails, worker-events", or "none".</summary>
    public override string ToString()
    {
        var names = new List<string>();
        if (EveryLoadFails) names.Add("load-fails");
        if (InitNeverCompletes) names.Add("init-never");
        if (EventsOnWorkerThread) names.Add("worker-events");
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }
}

/// <summary>A full-screen house ad as it stands on the screen, for tests and tools.</summary>
/// <param name="Seconds">Unscaled seconds since it was shown.</param>
/// <param name="Progress">A rewarded ad's bar, 0 to 1 (an interstitial's close countdown, the same way).</param>
public sealed record HouseAdView(HouseAdFormat Format, string Card, double Seconds, bool CloseActive, bool CloseFocused,
    bool RingShown, float Progress, bool RewardEarned);

/// <summary>
/// The game's own ad network: house ads, made by the game's code, that point the player to the game's other
/// places, its achievements and tips for play. It works offline, collects nothing and sends nothing; it stands
/// behind <see cref="IAdNetwork"/> as a phone network's SDK would, so the game's adapter cannot tell the
/// difference, and draws, times, threads and reports as such an SDK does.
///
/// <list type="bullet">
/// <item><b>Initialisation</b> calls its handler once, on a thread of the network's own, after
/// <see cref="InitSeconds"/>. Loads asked before then wait for it.</item>
/// <item><b>Requests</b> are written to the debug log with their format and extras ("Ad request: interstitial,
/// npa=1"); a load takes <see cref="LoadSeconds"/> of unscaled time and gives the format's next card of the
/// content's fixed rotation.</item>
/// <item><b>Banners</b> are <see cref="BannerSize"/> strips drawn in the GUI pass over the game, placed by their
/// position code but never over the content's <see cref="IHouseAdContent.KeepClear"/> rectangles (see
/// <see cref="PlaceBanner"/>). A loaded banner shows until hidden, as phone SDKs' do, and turns to the next card every
/// <see cref="BannerRefreshSeconds"/>. A press on it is the banner's: the game never sees it.</item>
/// <item><b>Interstitials and rewarded ads</b> cover the screen; the close control is in the top right corner
/// (<see cref="CloseRect"/>). An interstitial's becomes active after <see cref="CloseDelaySeconds"/>; a rewarded ad's
/// is active at once, and its bar fills in <see cref="RewardSeconds"/>, when the reward is earned. Closing before
/// then earns nothing. The closed event is raised once, after the card has gone.</item>
/// <item><b>Input</b>: while a card covers the screen it holds the whole input (<see cref="InputState.Capture"/>):
/// the game sees no pointer, key or gamepad. The active close control has the keyboard focus: Enter, Space or A
/// press it (the first key after the mouse was used only shows the focus ring, as on the menus); Escape or B close
/// the ad once it is active, and so does a click on the control.</item>
/// <item><b>Threads and clocks.</b> Initialisation and loads are done on the network's threads; what they change
/// reaches the game through <see cref="Runtime.MainThread"/>, and so do the events, which the game's handlers then
/// get on the main thread. On the wall clock (<see cref="RuntimeOptions.WallClock"/>: a window run without
/// --fixed-step) each such thread sleeps its delay and finishes when it finishes. Otherwise (headless, --fixed-step,
/// tests) nothing that changes the game waits on the wall clock: the thread is started at the first frame whose
/// unscaled game time reaches the end of the delay, and that frame waits for it, so it always finishes in the same
/// frame and its hand-over runs in that frame's main-thread step. Every timer of a shown ad counts unscaled game time
/// on the main thread, so a scripted Escape or click closes an ad in the same frame every run.</item>
/// <item><b>Faults</b> (<see cref="Faults"/>, or the environment variable <see cref="HouseAdFaults.EnvironmentVariable"/>).</item>
/// </list>
/// Every call is meant for the main thread; one made on another thread is handed to the main thread and done at the
/// next frame update. <see cref="IInterstitialAd.IsLoaded"/> and <see cref="IRewardedAd.IsLoaded"/> may be asked
/// from anywhere.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IScreenOverlay, IDisposable
{
    /// <summary>Seconds from <see cref="Initialize"/> to its handler, unscaled.</summary>
    public const float InitSeconds = 0.3f;

    /// <summary>Seconds a load takes, unscaled.</summary>
    public const float LoadSeconds = 0.3f;

    /// <summary>Seconds an interstitial's close control waits before it can be used, unscaled.</summary>
    public const float CloseDelaySeconds = 3f;

    /// <summary>Seconds a rewarded ad's bar takes to fill, unscaled: the reward is earned when it is full.</summary>
    public const float RewardSeconds = 5f;

    /// <summary>Seconds a banner shows a card before it turns to the next one, unscaled.</summary>
    public const float BannerRefreshSeconds = 30f;

    /// <summary>The standard banner, 320 × 50 units, at one logical pixel a unit: the largest whole scale whose height
    /// fits in the band under a level's course (see README, "House ads").</summary>
    public static readonly Vector2 BannerSize = new(320, 50);

    /// <summary>The banner's gap to the screen's edges and to what it keeps clear of.</summary>
    public const float BannerMargin = 4f;

    /// <summary>The width of the "Ad" tag over a banner's right end.</summary>
    public const float BannerTagWidth = 34f;

    /// <summary>The close control of a full-screen ad, in logical pixels: a round button in the top right corner,
    /// where the levels have their pause button.</summary>
    public static readonly RectF CloseRect = new(LogicalScreen.Width - 164, LogicalScreen.Height - 164, 120, 120);

    /// <summary>Where a full-screen card keeps what matters: clear of the tag, the close control and the bar.</summary>
    public static readonly RectF CardContent = new(160, 190, LogicalScreen.Width - 320, LogicalScreen.Height - 390);

    /// <summary>GUI depth of a banner: over the game's GUI, under its screen fade (depth -1000), so it fades with
    /// the picture it belongs to.</summary>
    public const int BannerDepth = -900;

    /// <summary>GUI depth of a full-screen card: over everything, the fade included, as a phone SDK's own screen is.</summary>
    public const int CardDepth = -2000;

    // Frame times summed in floats land a little either side of a schedule.
    private const double Slack = 1e-4;
    private const float FadeInSeconds = 0.2f;
    private static readonly TimeSpan ThreadWait = TimeSpan.FromSeconds(2);

    private readonly Runtime _runtime;
    private readonly HouseAdSurface _surface;
    private readonly HouseAdChrome _chrome;
    private readonly int[] _rotation = new int[3];
    private readonly List<Due> _due = new();
    private readonly List<(HouseAd Ad, int Generation)> _waitingForInit = new();
    private readonly List<HouseBanner> _banners = new();
    private readonly HashSet<string> _offMainWarned = new();
    private RequestConfiguration _configuration = new(ChildDirectedTag.Unspecified);
    private bool _initialized;
    private bool _disposed;

    private Shown? _shown;
    private InputCapture? _capture;
    private InputCapture? _bannerCapture;
    private HouseBanner? _bannerPressed;

    /// <summary>Makes the network for <paramref name="runtime"/> with the game's cards and screen from
    /// <paramref name="content"/>. <paramref name="faults"/> unset, the faults come from the environment variable
    /// <see cref="HouseAdFaults.EnvironmentVariable"/>. Make it on the main thread; it draws and reads the input from
    /// then on, whatever scenes load, until disposed.</summary>
    public HouseAdNetwork(Runtime runtime, IHouseAdContent content, HouseAdFaults? faults = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        if (content.Cards.Count == 0) throw new ArgumentException("The house ads need at least one card.", nameof(content));
        _runtime = runtime;
        Content = content;
        Faults = faults ?? HouseAdFaults.FromEnvironment(runtime.Log);
        WallClock = runtime.Options.WallClock;
        _surface = new HouseAdSurface(runtime.Gui) { Preferences = runtime.Preferences };
        _chrome = new HouseAdChrome(content.Style);
        PrepareBanners();
        runtime.AddOverlay(this);
        if (Faults.Any) runtime.Log.Warning($"House ads: faults switched on: {Faults}.");
    }

    public IHouseAdContent Content { get; }

    /// <summary>Every picture a banner or a full-screen card of this network can draw, its controls' included,
    /// once <see cref="Prepared"/>.</summary>
    public IReadOnlyCollection<Texture> Pictures => _surface.Pictures;

    /// <summary>True once every card's texts and pictures have been made ready: a few frames after the first.</summary>
    public bool Prepared => _prepareStep > Content.Cards.Count;

    // The banner turns to the next card every half minute, and a full-screen card comes a minute or so after the
    // last, another one each time: their texts are made ready ahead, so a turn or a card in the middle of a level
    // makes no garbage. Their pictures, found the same way, are kept resident in a window (DrawList.Resident):
    // else the first card of a run painted and uploaded some 30 MB of pictures well into the run, each new card
    // more, and a card that came a little over a minute after the last found its pictures let go and uploaded
    // them again. The banners are made ready at once; the full-screen cards one a frame from the second frame on,
    // as at start they lengthened the build the first frame waits for by 10 to 30 ms.
    private int _prepareStep, _framesBegun;

    private void PrepareBanners() => Prepare(() =>
    {
        foreach (var card in Content.Cards) card.DrawBanner(_surface, new RectF(0, 0, BannerSize.X, BannerSize.Y));
        _chrome.DrawBannerTag(_surface, new RectF(0, 0, BannerSize.X, BannerSize.Y));
    });

    private void PrepareNextCard()
    {
        int step = _prepareStep++;
        var screen = new RectF(0, 0, LogicalScreen.Width, LogicalScreen.Height);
        if (step < Content.Cards.Count)
        {
            Prepare(() => Content.Cards[step].DrawFull(_surface, screen, CardContent, 0));
            return;
        }
        Prepare(() =>
        {
            _surface.Fill(screen, Content.Style.PanelDeep);
            _chrome.DrawTag(_surface);
            _chrome.DrawClose(_surface, active: false, held: false, ring: false, 0, 0, (int)CloseDelaySeconds);
            _chrome.DrawClose(_surface, active: true, held: false, ring: true, 0, 0, null);
            _chrome.DrawReward(_surface, 0.5f, earned: false, RewardSeconds / 2);
            _chrome.DrawReward(_surface, 1f, earned: true, 0);
        });
    }

    private void Prepare(Action draw)
    {
        _surface.Preparing = true;
        try { draw(); }
        finally { _surface.Preparing = false; }
        foreach (var picture in _surface.Pictures) _runtime.DrawList.KeepResident(picture);
    }

    /// <summary>The faults the network has; a test may switch them at any time.</summary>
    public HouseAdFaults Faults { get; }

    /// <summary>Whether the network's threads keep the wall clock (see <see cref="RuntimeOptions.WallClock"/>).</summary>
    public bool WallClock { get; }

    /// <summary>Whether initialisation has completed.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>The request configuration last set.</summary>
    public RequestConfiguration RequestConfiguration => _configuration;

    /// <summary>The full-screen ad on the screen, or null.</summary>
    public HouseAdView? FullScreen => _shown?.View(Now, RingShown);

    /// <summary>Where a banner is drawn now (the first shown one), or null when none is.</summary>
    public RectF? BannerRect
    {
        get
        {
            foreach (var b in _banners)
                if (b.Drawn) return b.Rect;
            return null;
        }
    }

    /// <summary>The card the first drawn banner shows, or null.</summary>
    public string? BannerCard
    {
        get
        {
            foreach (var b in _banners)
                if (b.Drawn) return b.Card!.Name;
            return null;
        }
    }

    private double Now => _runtime.Time.UnscaledSeconds;
    private DebugLog Log => _runtime.Log;
    private bool OnMain => _runtime.MainThread.IsCurrent;

    // ---------------------------------------------------------------- IAdNetwork

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (HandOver(nameof(SetRequestConfiguration), () => SetRequestConfiguration(configuration))) return;
        _configuration = configuration;
        var tag = configuration.TagForChildDirectedTreatment;
        Log.Info($"Ad request configuration: child-directed tag {(int)tag} ({tag.ToString().ToLowerInvariant()})");
    }

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (HandOver(nameof(Initialize), () => Initialize(onComplete))) return;
        if (_disposed) return;
        Log.Info(Faults.InitNeverCompletes
            ? "Ad network initialising: house ads, offline (the init-never fault is on: it will not complete)"
            : "Ad network initialising: house ads, offline");
        OnSdkThread("initialisation", _initialized ? 0 : InitSeconds, () =>
        {
            if (Faults.InitNeverCompletes) return;
            // Handed over before the handler runs, so the game's own hand-over from the handler comes after it.
            _runtime.MainThread.Post(CompleteInitialization);
            onComplete();
        });
    }

    public IBannerView CreateBanner(string adUnitId, BannerPosition position) => new HouseBanner(this, adUnitId, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    public IRewardedAd CreateRewarded(string adUnitId) => new HouseRewarded(this, adUnitId);

    /// <summary>Stops drawing and reading the input; a shown ad goes without its closed event. Later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _capture?.Release();
        _bannerCapture?.Release();
        _capture = _bannerCapture = null;
        _shown = null;
        _due.Clear();
        _runtime.RemoveOverlay(this);
    }

    public override string ToString() => "the house-ad network";

    // ---------------------------------------------------------------- placing the banner

    /// <summary>
    /// Where a banner at <paramref name="position"/> goes: its corner, edge or the centre of the screen,
    /// <see cref="BannerMargin"/> from the edges. When that spot would cover one of <paramref name="keepClear"/>, the
    /// banner keeps its side and goes to the bottom edge, or failing that to the top one; failing both, to the bottom
    /// centre or the top centre. Null when no such spot is clear: then the banner is not drawn at all.
    /// </summary>
    public static RectF? PlaceBanner(BannerPosition position, IReadOnlyList<RectF> keepClear)
    {
        float w = BannerSize.X, h = BannerSize.Y, m = BannerMargin;
        float left = m, centre = (LogicalScreen.Width - w) / 2, right = LogicalScreen.Width - w - m;
        float bottom = m, top = LogicalScreen.Height - h - m, middle = (LogicalScreen.Height - h) / 2;
        float x = position switch
        {
            BannerPosition.TopLeft or BannerPosition.BottomLeft => left,
            BannerPosition.TopRight or BannerPosition.BottomRight => right,
            _ => centre,
        };
        float y = position switch
        {
            BannerPosition.Top or BannerPosition.TopLeft or BannerPosition.TopRight => top,
            BannerPosition.Center => middle,
            _ => bottom,
        };
        Span<Vector2> tries = stackalloc Vector2[] { new(x, y), new(x, bottom), new(x, top), new(centre, bottom), new(centre, top) };
        foreach (var at in tries)
        {
            var rect = new RectF(at.X, at.Y, w, h);
            if (Clear(rect, keepClear)) return rect;
        }
        return null;
    }

    private static bool Clear(RectF rect, IReadOnlyList<RectF> keepClear)
    {
        // The margin keeps a gap to what the banner keeps clear of, too.
        var grown = new RectF(rect.X - BannerMargin, rect.Y - BannerMargin, rect.Width + 2 * BannerMargin, rect.Height + 2 * BannerMargin);
        for (int i = 0; i < keepClear.Count; i++)
        {
            var k = keepClear[i];
            if (grown.X < k.XMax && k.X < grown.XMax && grown.Y < k.YMax && k.Y < grown.YMax) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- threads

    private readonly record struct Due(double At, string What, Action Work);

    /// <summary>Runs <paramref name="work"/> on a thread of the network's own after <paramref name="delay"/> seconds:
    /// on the wall clock, whenever that thread gets there; otherwise at the first frame whose unscaled time reaches
    /// it, which waits for the thread (see the class notes).</summary>
    private void OnSdkThread(string what, float delay, Action work)
    {
        if (_disposed) return;
        void Guarded()
        {
            try { work(); }
            catch (Exception e) { _runtime.MainThread.Post(() => Log.Warning($"House ads: the {what} failed on its thread: {e}")); }
        }
        if (WallClock)
        {
            var thread = new Thread(() =>
            {
                if (delay > 0) Thread.Sleep(TimeSpan.FromSeconds(delay));
                Guarded();
            }) { IsBackground = true, Name = $"House ads: {what}" };
            thread.Start();
            return;
        }
        _due.Add(new Due(Now + delay, what, Guarded));
    }

    private void RunDue(double now)
    {
        // In the order they were asked for; work that asks for more at once (an event after a close) runs in this frame too.
        for (int i = 0; i < _due.Count;)
        {
            if (_due[i].At > now + Slack) { i++; continue; }
            var due = _due[i];
            _due.RemoveAt(i);
            var thread = new Thread(() => due.Work()) { IsBackground = true, Name = $"House ads: {due.What}" };
            thread.Start();
            // A handler that never returns must not hold the game for ever: after a while it goes on without it.
            if (!thread.Join(ThreadWait))
                Log.Warning($"House ads: the {due.What} has not finished on its thread after {ThreadWait.TotalSeconds:0} s; the game goes on.");
        }
    }

    /// <summary>A call made off the main thread is handed to it: true when it was (the caller then returns).</summary>
    private bool HandOver(string what, Action again)
    {
        if (OnMain) return false;
        _runtime.MainThread.Post(() =>
        {
            lock (_offMainWarned)
                if (!_offMainWarned.Add(what)) { again(); return; }
            Log.Warning($"House ads: {what} was called off the main thread; it is done on the main thread instead.");
            again();
        });
        return true;
    }

    /// <summary>Raises an event of an ad: handed to the main thread, or, with the worker-events fault, straight on a
    /// worker thread (the game then has to hand it over itself).</summary>
    private void Raise(string what, Action raise)
    {
        if (Faults.EventsOnWorkerThread) OnSdkThread(what, 0, raise);
        else _runtime.MainThread.Post(raise);
    }

    // ---------------------------------------------------------------- loading

    private void CompleteInitialization()
    {
        if (_disposed || _initialized) return;
        _initialized = true;
        Log.Info("Ad network initialised");
        var waiting = _waitingForInit.ToArray();
        _waitingForInit.Clear();
        foreach (var (ad, generation) in waiting)
            if (ad.Generation == generation && !ad.Destroyed) StartLoad(ad, generation);
    }

    internal void Load(HouseAd ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (HandOver($"{ad.FormatName} LoadAd", () => Load(ad, request))) return;
        if (_disposed) return;
        string extras = request.ToString();
        Log.Info(extras.Length > 0 ? $"Ad request: {ad.FormatName}, {extras}" : $"Ad request: {ad.FormatName}");
        if (ad.Destroyed)
        {
            Log.Warning($"House ads: the {ad.FormatName} was destroyed; its request is ignored.");
            return;
        }
        ad.Generation++;
        ad.Loading = true;
        // A full-screen ad is not ready while it loads anew; a banner keeps showing its card until the next one comes.
        if (ad.Format != HouseAdFormat.Banner) ad.Loaded = false;
        if (!_initialized)
        {
            _waitingForInit.Add((ad, ad.Generation));
            return;
        }
        StartLoad(ad, ad.Generation);
    }

    private void StartLoad(HouseAd ad, int generation) =>
        OnSdkThread($"{ad.FormatName} load", LoadSeconds, () =>
        {
            bool fail = Faults.EveryLoadFails;
            _runtime.MainThread.Post(() => FinishLoad(ad, generation, fail));
        });

    private void FinishLoad(HouseAd ad, int generation, bool failed)
    {
        if (_disposed || ad.Destroyed || generation != ad.Generation) return;
        ad.Loading = false;
        if (failed)
        {
            Log.Info($"Ad failed to load: {ad.FormatName} (no fill: the load-fails fault is on)");
            Raise($"{ad.FormatName} load failed event", ad.RaiseFailed);
            return;
        }
        ad.Card = NextCard(ad.Format);
        ad.CardSince = Now;
        ad.Loaded = true;
        Log.Info($"Ad loaded: {ad.FormatName}, \"{ad.Card.Name}\"");
    }

    private IHouseAdCard NextCard(HouseAdFormat format)
    {
        var cards = Content.Cards;
        int i = _rotation[(int)format]++;
        return cards[i % cards.Count];
    }

    // ---------------------------------------------------------------- showing

    private sealed class Shown
    {
        public required HouseAd Ad;
        public required IHouseAdCard Card;
        public required double Since;
        public bool CloseActive;
        public double FocusSince;
        public bool Earned;
        public bool PressedOnClose;
        public Vector2 LastPointer;

        public bool Rewarded => Ad.Format == HouseAdFormat.Rewarded;
        public float Duration => Rewarded ? RewardSeconds : CloseDelaySeconds;

        public float Progress(double now) => Math.Clamp((float)((now - Since + Slack) / Duration), 0f, 1f);

        public HouseAdView View(double now, bool ring) =>
            new(Ad.Format, Card.Name, now - Since, CloseActive, CloseActive, ring && CloseActive, Progress(now), Earned);
    }

    private bool _ringHidden;
    private bool RingShown => !_ringHidden;

    internal void Show(HouseAd ad)
    {
        if (HandOver($"{ad.FormatName} Show", () => Show(ad))) return;
        if (_disposed) return;
        if (ad.Destroyed)
        {
            Log.Warning($"House ads: the {ad.FormatName} was destroyed; it cannot be shown.");
            return;
        }
        if (!ad.Loaded || ad.Card == null)
        {
            Log.Info($"Ad not shown: the {ad.FormatName} is not loaded");
            return;
        }
        if (_shown != null)
        {
            Log.Info($"Ad not shown: another ad covers the screen ({_shown.Ad.FormatName})");
            return;
        }
        ad.Loaded = false; // a full-screen ad is shown once; the next show needs a new load
        _bannerCapture?.Release();
        _bannerCapture = null;
        _bannerPressed = null;
        _shown = new Shown { Ad = ad, Card = ad.Card, Since = Now, LastPointer = _runtime.Input.RawPointerPosition };
        _shown.CloseActive = _shown.Rewarded;
        _shown.FocusSince = Now;
        _capture = _runtime.Input.Capture(InputCaptureKind.All);
        // A player on the mouse sees no ring until a key is used, as on the menus.
        _ringHidden = _runtime.Focus.PointerInUse;
        Log.Info($"Ad shown: {ad.FormatName}, \"{ad.Card.Name}\"");
    }

    internal void Destroy(HouseAd ad)
    {
        if (HandOver($"{ad.FormatName} Destroy", () => Destroy(ad))) return;
        if (ad.Destroyed) return;
        if (_shown?.Ad == ad) Dismiss("destroyed while shown");
        ad.Destroyed = true;
        ad.Loaded = false;
        ad.Loading = false;
        ad.Card = null;
        if (ad is HouseBanner b)
        {
            _banners.Remove(b);
            if (_bannerPressed == b) ReleaseBannerPress();
        }
    }

    private void Dismiss(string how)
    {
        var shown = _shown!;
        _shown = null;
        _capture?.Release();
        _capture = null;
        string reward = shown.Rewarded ? shown.Earned ? ", reward earned" : ", no reward" : "";
        Log.Info($"Ad closed: {shown.Ad.FormatName} ({how}{reward})");
        var ad = shown.Ad;
        Raise($"{ad.FormatName} closed event", () => ad.RaiseClosed());
    }

    void IScreenOverlay.BeginFrame()
    {
        if (_disposed) return;
        if (!Prepared && ++_framesBegun >= 2) PrepareNextCard();
        double now = Now;
        if (_shown != null) StepShown(now);
        StepBanners(now);
        RunDue(now);
    }

    private static readonly Key[] SubmitKeys = { Key.Enter, Key.Space, Key.PadSouth };

    private void StepShown(double now)
    {
        var s = _shown!;
        var c = _capture!;
        double t = now - s.Since;
        if (!s.CloseActive && t + Slack >= CloseDelaySeconds)
        {
            s.CloseActive = true;
            s.FocusSince = now;
        }
        if (s.Rewarded && !s.Earned && t + Slack >= RewardSeconds)
        {
            s.Earned = true;
            Log.Info("Ad reward earned: rewarded");
            var ad = (HouseRewarded)s.Ad;
            Raise("rewarded reward event", ad.RaiseReward);
        }

        // The ring, as the focus navigator shows it: hidden by the mouse, back with the first key.
        bool ringWasHidden = _ringHidden;
        bool moved = c.PointerInside && Vector2.DistanceSquared(c.PointerPosition, s.LastPointer) > 4f;
        s.LastPointer = c.PointerPosition;
        if (c.PointerPressed || moved) _ringHidden = true;
        if (c.AnyKeyPressed)
        {
            _ringHidden = false;
            if (ringWasHidden) s.FocusSince = now;
        }

        if (c.PointerPressed) s.PressedOnClose = c.PointerInside && CloseRect.Contains(c.PointerPosition);
        else if (c.PointerReleased)
        {
            bool click = s.PressedOnClose && c.PointerInside && CloseRect.Contains(c.PointerPosition);
            s.PressedOnClose = false;
            if (click && s.CloseActive)
            {
                Dismiss("the close control clicked");
                return;
            }
        }
        else if (!c.PointerHeld) s.PressedOnClose = false;

        if (!s.CloseActive) return;
        if (c.BackReleased)
        {
            Dismiss("back");
            return;
        }
        // A key that brings the ring back only shows it: no key acts on a control the player cannot see focused.
        if (!ringWasHidden)
            foreach (var key in SubmitKeys)
                if (c.WasKeyPressed(key))
                {
                    Dismiss("the close control pressed");
                    return;
                }
    }

    private void StepBanners(double now)
    {
        foreach (var b in _banners)
            if (b.Drawn && now - b.CardSince + Slack >= BannerRefreshSeconds)
            {
                b.Card = NextCard(HouseAdFormat.Banner);
                b.CardSince = now;
            }

        var input = _runtime.Input;
        if (_bannerCapture != null)
        {
            if (!input.RawPointerHeld) ReleaseBannerPress();
            return;
        }
        if (_shown != null || !input.RawPointerPressed || !input.RawPointerInside) return;
        foreach (var b in _banners)
            if (b.Drawn && b.Rect!.Value.Contains(input.RawPointerPosition))
            {
                // The banner's own press: the game underneath never sees it, from this frame on.
                _bannerCapture = input.Capture(InputCaptureKind.Pointer);
                _bannerPressed = b;
                return;
            }
    }

    private void ReleaseBannerPress()
    {
        _bannerCapture?.Release();
        _bannerCapture = null;
        _bannerPressed = null;
    }

    internal void AddBanner(HouseBanner banner)
    {
        if (HandOver("CreateBanner", () => AddBanner(banner))) return;
        if (_disposed) return;
        _banners.Add(banner);
        var wanted = PlaceBanner(banner.Position, Array.Empty<RectF>());
        if (banner.Rect is not RectF at)
            Log.Warning($"House ads: a banner at {banner.Position} would cover the game wherever it went; it is not drawn.");
        else if (at != wanted)
            Log.Info($"Banner at {banner.Position} would cover the game: drawn at {at.X:0}, {at.Y:0} ({at.Width:0} x {at.Height:0}) instead");
    }

    internal void SetBannerVisible(HouseBanner banner, bool visible)
    {
        if (HandOver(visible ? "banner Show" : "banner Hide", () => SetBannerVisible(banner, visible))) return;
        if (banner.Destroyed) return;
        banner.Visible = visible;
        if (!visible && _bannerPressed == banner) ReleaseBannerPress();
    }

    // ---------------------------------------------------------------- drawing

    void IScreenOverlay.OnGUI()
    {
        if (_disposed) return;
        var gui = _runtime.Gui;
        var color = gui.Color;
        int depth = gui.Depth;
        try
        {
            foreach (var b in _banners)
                if (b.Drawn) DrawBanner(b);
            if (_shown != null) DrawShown(_shown, Now);
        }
        finally
        {
            _surface.Alpha = 1f;
            gui.Color = color;
            gui.Depth = depth;
        }
    }

    private void DrawBanner(HouseBanner b)
    {
        var strip = b.Rect!.Value;
        _surface.Depth = BannerDepth;
        _surface.Alpha = 1f;
        b.Card!.DrawBanner(_surface, strip);
        _chrome.DrawBannerTag(_surface, strip);
        if (_bannerPressed == b) _surface.Fill(strip, Content.Style.Outline.WithAlpha(0.25f));
    }

    private void DrawShown(Shown s, double now)
    {
        double t = now - s.Since;
        _surface.Depth = CardDepth;
        // The card comes up quickly over the game, and then the game is gone: an ad's screen is its own.
        _surface.Alpha = Math.Clamp((float)(t / FadeInSeconds), 0f, 1f);
        var screen = new RectF(0, 0, LogicalScreen.Width, LogicalScreen.Height);
        _surface.Fill(screen, Content.Style.PanelDeep);
        s.Card.DrawFull(_surface, screen, CardContent, (float)t);
        _chrome.DrawTag(_surface);
        float progress = s.Progress(now);
        bool held = s.PressedOnClose && _capture != null && _capture.PointerHeld && CloseRect.Contains(_capture.PointerPosition);
        _chrome.DrawClose(_surface, s.CloseActive, held, RingShown && s.CloseActive, (float)(now - s.FocusSince), (float)now,
            s.CloseActive ? null : Math.Max(1, (int)Math.Ceiling(CloseDelaySeconds - t - Slack)));
        if (s.Rewarded) _chrome.DrawReward(_surface, progress, s.Earned, RewardSeconds - t);
    }
}

/// <summary>What the three formats share: loading, the card, the rotation and the state the network keeps.</summary>
internal abstract class HouseAd
{
    protected readonly HouseAdNetwork Network;
    private volatile bool _loaded;

    protected HouseAd(HouseAdNetwork network, string unitId, HouseAdFormat format)
    {
        Network = network;
        UnitId = unitId ?? "";
        Format = format;
        FormatName = format.ToString().ToLowerInvariant();
    }

    public string UnitId { get; }
    public HouseAdFormat Format { get; }
    public string FormatName { get; }

    // Main thread only, but Loaded, which anyone may ask.
    public bool Loaded { get => _loaded; set => _loaded = value; }
    public bool Loading;
    public bool Destroyed;
    public int Generation;
    public IHouseAdCard? Card;
    public double CardSince;

    public void LoadAd(AdRequest request) => Network.Load(this, request);

    public virtual void RaiseClosed() { }

    public virtual void RaiseFailed() { }
}

internal sealed class HouseBanner : HouseAd, IBannerView
{
    private readonly RectF? _rect;

    public HouseBanner(HouseAdNetwork network, string unitId, BannerPosition position) : base(network, unitId, HouseAdFormat.Banner)
    {
        Position = position;
        _rect = HouseAdNetwork.PlaceBanner(position, network.Content.KeepClear);
        network.AddBanner(this);
    }

    public BannerPosition Position { get; }

    /// <summary>Shown unless hidden, as phone SDKs' banners are once loaded.</summary>
    public bool Visible = true;

    public RectF? Rect => _rect;

    public bool Drawn => Visible && Loaded && !Destroyed && Card != null && _rect != null;

    public void Show() => Network.SetBannerVisible(this, true);
    public void Hide() => Network.SetBannerVisible(this, false);
    public void Destroy() => Network.Destroy(this);
}

internal sealed class HouseInterstitial : HouseAd, IInterstitialAd
{
    public HouseInterstitial(HouseAdNetwork network, string unitId) : base(network, unitId, HouseAdFormat.Interstitial) { }

    public bool IsLoaded() => Loaded;
    public void Show() => Network.Show(this);
    public void Destroy() => Network.Destroy(this);

    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdFailedToLoad;

    public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    public override void RaiseFailed() => OnAdFailedToLoad?.Invoke(this, EventArgs.Empty);
}

internal sealed class HouseRewarded : HouseAd, IRewardedAd
{
    /// <summary>What a house ad's reward is: the game uses neither field.</summary>
    public static readonly AdReward Reward = new("house", 1);

    public HouseRewarded(HouseAdNetwork network, string unitId) : base(network, unitId, HouseAdFormat.Rewarded) { }

    public bool IsLoaded() => Loaded;
    public void Show() => Network.Show(this);

    public event EventHandler? OnAdClosed;
    public event EventHandler<AdReward>? OnUserEarnedReward;
    public event EventHandler? OnAdFailedToLoad;

    public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    public override void RaiseFailed() => OnAdFailedToLoad?.Invoke(this, EventArgs.Empty);
    public void RaiseReward() => OnUserEarnedReward?.Invoke(this, Reward);
}
