using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>The kinds of advert the simulated network serves.</summary>
public enum AdvertKind
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPlace
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>Screen orientation an opening advert is made for.</summary>
public enum AdvertOrientation
{
    Portrait,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>Life of one advert on the simulated network.</summary>
public enum AdvertState
{
    /// <summary>Created, no load asked for yet.</summary>
    New,
    Loading,
    Loaded,
    Failed,

    /// <summary>On screen now.</summary>
    Showing,

    /// <summary>Shown and closed; a full-screen advert is shown once only.</summary>
    Used,
    Destroyed,
}

/// <summary>The size of a banner in interface units (the 1280x720 reference space).</summary>
/// <param name="Width">Width; ignored when <paramref name="FullWidth"/> is set.</param>
/// <param name="Height">Height.</param>
/// <param name="FullWidth">The banner spans the whole width of the screen.</param>
public readonly record struct BannerShape(int Width, int Height, bool FullWidth = false)
{
    public static BannerShape Standard => new(320, 50);

    public static BannerShape MediumRectangle => new(300, 250);

    public static BannerShape FullBanner => new(468, 60);

    public static BannerShape Leaderboard => new(728, 90);

    /// <summary>The whole screen width, at the height the network picks for a landscape screen.</summary>
    public static BannerShape Smart => new(0, 50, FullWidth: true);

    public static BannerShape Custom(int width, int height) => new(width, height);
}

/// <summary>What a rewarded advert says the viewer earned; the game pays by its own rules.</summary>
public readonly record struct AdvertReward(string Type, double Amount);

/// <summary>What the network reports an advert earned, in millionths of the currency.</summary>
public readonly record struct AdvertPaidValue(string CurrencyCode, long Value);

/// <summary>A request for an advert: empty, or with text extras under keys.</summary>
public sealed class AdvertRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _copy;

    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>Adds (or replaces) one text extra.</summary>
    public AdvertRequest AddExtra(string key, string value)
    {
        _extras[key] = value;
        _copy = null;
        return this;
    }

    /// <summary>
    /// The extras as they stand now, in a copy that later changes to the request leave alone; the
    /// same copy while the request is unchanged (a request sent again and again is copied once).
    /// </summary>
    internal IReadOnlyDictionary<string, string> ExtrasNow() => _copy ??= new Dictionary<string, string>(_extras, StringComparer.Ordinal);
}

/// <summary>One request the network received, kept for tests and the debug screen.</summary>
public readonly record struct AdvertRequestRecord(AdvertKind Kind, string UnitId, IReadOnlyDictionary<string, string> Extras);

/// <summary>
/// An in-process stand-in for a mobile advertising service. It serves the game's own house
/// creatives, so it needs no connection beyond the machine's own state, yet behaves like a real
/// network: a load answers after a latency, is filled at a fill rate, fails while the device is
/// offline, and can be made to fail per kind. Shown adverts are drawn through the engine's user
/// interface: banners at their places, full-screen adverts over everything with a close control
/// after a delay, rewarded videos as a countdown that pays only when watched to the end.
/// </summary>
/// <remarks>
/// <para>Every event reaches the game on the main thread, at the start of a frame: whatever
/// raises an event (the network's own timers, a close click, or any other thread through
/// <see cref="Post"/>) only queues it, and the frame's first stage delivers the queue. A handler
/// that throws is logged and does not stop the others.</para>
/// <para>Latencies and countdowns run on real time, so they go on while the game is paused.
/// Settings come from the build settings; tests change the properties directly.</para>
/// </remarks>
public sealed class SimulatedAdNetwork : IFrameSystem
{
    /// <summary>Sort order of the banner canvas: above the game's screens.</summary>
    public const int BannerSortOrder = 90;

    /// <summary>Sort order of the full-screen canvas: above everything.</summary>
    public const int FullScreenSortOrder = 100;

    private const int RequestRecordLimit = 200;

    private readonly GameEngine _engine;
    // Events for the main thread, each the handlers and what they are called with: a queue of
    // these, locked, where a queue of closures made an object for every event.
    private readonly Queue<PostedEvent> _events = new(EventRoom);
    private readonly List<PendingLoad> _loads = new(EventRoom);
    private readonly List<AdvertRequestRecord> _requests = new(RequestRecordLimit);
    private readonly HashSet<AdvertKind> _forcedFailures = new();
    private readonly Random _fill;
    private readonly int _mainThread;
    private AdvertOverlay? _overlay;
    private int _creative;

    private SimulatedAdNetwork(GameEngine engine)
    {
        _engine = engine;
        _mainThread = Environment.CurrentManagedThreadId;
        _fill = new Random(unchecked(engine.Random.Seed * 31 + 7));
        if (engine.HasServices)
        {
            BuildSettings s = engine.Settings;
            LoadSeconds = (float)s.AdLoadSeconds;
            OfflineFailSeconds = (float)s.AdOfflineFailSeconds;
            FillRate = (float)s.AdFillRate;
            CloseDelaySeconds = (float)s.AdCloseDelaySeconds;
            RewardedVideoSeconds = (float)s.AdRewardedVideoSeconds;
            foreach (string name in s.AdForcedFailures.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (TryParseKind(name, out AdvertKind kind))
                {
                    _forcedFailures.Add(kind);
                }
                else
                {
                    engine.Log.Warning($"Simulated adverts: unknown advert kind '{name}' in adForcedFailures; ignored.");
                }
            }
        }
    }

    /// <summary>The network of an engine, made on first use.</summary>
    /// <remarks>The user interface is made first: the network draws through it from inside the frame.</remarks>
    public static SimulatedAdNetwork For(GameEngine engine)
    {
        if (engine.GetSystem<SimulatedAdNetwork>() is SimulatedAdNetwork network)
        {
            return network;
        }

        _ = engine.Ui;
        return engine.AddSystem(new SimulatedAdNetwork(engine));
    }

    /// <summary>Seconds a load takes to answer.</summary>
    public float LoadSeconds { get; set; } = 0.6f;

    /// <summary>Seconds a load takes to fail while offline (a connection time-out).</summary>
    public float OfflineFailSeconds { get; set; } = 5f;

    /// <summary>Share of loads that are filled, 0 to 1.</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Seconds before a full-screen advert offers its close control.</summary>
    public float CloseDelaySeconds { get; set; } = 2f;

    /// <summary>Seconds a rewarded video runs before it pays.</summary>
    public float RewardedVideoSeconds { get; set; } = 8f;

    /// <summary>Whether the initialisation has been asked for.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the device has a network connection (the application's reachability).</summary>
    public bool IsConnected => !_engine.HasServices || _engine.App.IsInternetReachable;

    /// <summary>The full-screen advert on screen, or null.</summary>
    public Advert? FullScreenShowing { get; private set; }

    public bool IsFullScreenShowing => FullScreenShowing is not null;

    /// <summary>
    /// Raised at once (not queued) when a full-screen advert comes on screen (true) or leaves it
    /// (false), so the game can hold its time still from the same frame.
    /// </summary>
    public event Action<bool>? FullScreenChanged;

    /// <summary>
    /// Whether a full-screen advert is on screen or was closed in this frame: the key that closed
    /// it (Escape) must not also act on the game behind it in the same frame.
    /// </summary>
    public bool FullScreenHeldThisFrame => FullScreenShowing is not null || _closedFrame == _engine.Time.FrameCount;

    private long _closedFrame = -1;

    /// <summary>Loads not answered yet.</summary>
    public int PendingLoadCount => _loads.Count;

    /// <summary>The latest requests, oldest first (at most 200 are kept).</summary>
    public IReadOnlyList<AdvertRequestRecord> Requests => _requests;

    /// <summary>Makes every load of a kind fail (true) or behave normally again (false).</summary>
    public void ForceFailure(AdvertKind kind, bool fail)
    {
        if (fail)
        {
            _forcedFailures.Add(kind);
        }
        else
        {
            _forcedFailures.Remove(kind);
        }
    }

    public bool IsFailureForced(AdvertKind kind) => _forcedFailures.Contains(kind);

    /// <summary>Queues work for the main thread; safe from any thread. It runs at the start of the next frame.</summary>
    public void Post(Action work) => Enqueue(new PostedEvent { Work = work });

    private const int EventRoom = 64;

    private void Enqueue(in PostedEvent e)
    {
        lock (_events)
        {
            _events.Enqueue(e);
        }
    }

    /// <summary>Starts the network; <paramref name="done"/> is called on the main thread once it is ready.</summary>
    public void Initialize(Action? done)
    {
        IsInitialized = true;
        if (done is not null)
        {
            Post(done);
        }
    }

    public BannerAdvert CreateBanner(string unitId, BannerShape shape, BannerPlace place) =>
        new(this, unitId, shape, place, null);

    /// <summary>A banner whose top-left corner sits at (<paramref name="x"/>, <paramref name="y"/>) in interface units.</summary>
    public BannerAdvert CreateBanner(string unitId, BannerShape shape, int x, int y) =>
        new(this, unitId, shape, BannerPlace.Top, (x, y));

    public InterstitialAdvert CreateInterstitial(string unitId) => new(this, unitId);

    public RewardedVideoAdvert CreateRewardedVideo(string unitId) => new(this, unitId);

    /// <summary>Loads a rewarded full-screen advert; <paramref name="done"/> receives the advert or an error text.</summary>
    public void LoadRewardedInterstitial(string unitId, AdvertRequest request, Action<RewardedInterstitialAdvert?, string?> done)
    {
        var advert = new RewardedInterstitialAdvert(this, unitId);
        StartLoad(advert, request, ok => done(ok ? advert : null, ok ? null : advert.LastError));
    }

    /// <summary>Loads an opening advert; <paramref name="done"/> receives the advert or an error text.</summary>
    public void LoadOpeningAdvert(string unitId, AdvertOrientation orientation, AdvertRequest request, Action<OpeningAdvert?, string?> done)
    {
        var advert = new OpeningAdvert(this, unitId, orientation);
        StartLoad(advert, request, ok => done(ok ? advert : null, ok ? null : advert.LastError));
    }

    /// <summary>Answers every pending load at once (a test hook); the events follow at the next frame.</summary>
    public void FinishLoadsNow()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            _loads[i] = _loads[i] with { Remaining = 0f };
        }

        TickLoads(0f);
    }

    /// <summary>Closes the full-screen advert on screen as its close control would; false when none is shown.</summary>
    public bool CloseFullScreen()
    {
        if (FullScreenShowing is not Advert shown)
        {
            return false;
        }

        FullScreenShowing = null;
        _closedFrame = _engine.Time.FrameCount;
        _overlay?.HideFullScreen();
        if (shown.State != AdvertState.Destroyed)
        {
            shown.State = AdvertState.Used;
        }

        FullScreenChanged?.Invoke(false);
        shown.RaiseClosed();
        return true;
    }

    /// <summary>Runs the shown video to its end at once (a test hook): the reward follows at the next frame.</summary>
    public void FinishVideoNow() => _overlay?.Tick(float.MaxValue / 4f);

    void IFrameSystem.BeginFrame(GameEngine engine)
    {
        float dt = engine.Time.RealDeltaTime;
        TickLoads(dt);
        _overlay?.Tick(dt);
        Deliver();
    }

    void IFrameSystem.ObjectDestroyed(SceneObject obj)
    {
        if (_overlay is not null && _overlay.Root == obj)
        {
            // The whole scene went (the game is shutting down): nothing is on screen any more.
            _overlay = null;
            if (FullScreenShowing is not null)
            {
                FullScreenShowing = null;
                FullScreenChanged?.Invoke(false);
            }
        }
    }

    internal GameEngine Engine => _engine;

    internal float CloseDelay => CloseDelaySeconds;

    internal AdvertOverlay Overlay => _overlay ??= new AdvertOverlay(this, _engine);

    internal int NextCreative() => _creative++ % HouseCreatives.Count;

    internal void StartLoad(Advert advert, AdvertRequest request, Action<bool> finished)
    {
        Record(advert.Kind, advert.UnitId, request);
        advert.State = AdvertState.Loading;
        float wait = IsConnected ? LoadSeconds : FloatMath.Max(LoadSeconds, OfflineFailSeconds);
        _loads.Add(new PendingLoad(advert, wait, finished));
    }

    /// <summary>Puts a full-screen advert on screen; false (with the reason) when it cannot be shown.</summary>
    internal bool TryShowFullScreen(Advert advert, out string reason)
    {
        if (advert.State != AdvertState.Loaded)
        {
            reason = advert.State is AdvertState.Used or AdvertState.Showing ? "The advert has already been shown." : "The advert is not ready.";
            return false;
        }

        if (FullScreenShowing is not null)
        {
            reason = "Another advert is on screen.";
            return false;
        }

        reason = "";
        advert.State = AdvertState.Showing;
        FullScreenShowing = advert;
        Overlay.ShowFullScreen(advert);
        FullScreenChanged?.Invoke(true);
        return true;
    }

    /// <summary>Raises an advert's event on the main thread at the next frame.</summary>
    internal void Raise(Action? handlers)
    {
        if (handlers is not null)
        {
            Post(handlers);
        }
    }

    internal void Raise(Action<string>? handlers, string text)
    {
        if (handlers is not null)
        {
            Enqueue(new PostedEvent { WithText = handlers, Text = text });
        }
    }

    internal void Raise(Action<AdvertReward>? handlers, AdvertReward reward)
    {
        if (handlers is not null)
        {
            Enqueue(new PostedEvent { WithReward = handlers, Reward = reward });
        }
    }

    internal void Raise(Action<AdvertPaidValue>? handlers, AdvertPaidValue paid)
    {
        if (handlers is not null)
        {
            Enqueue(new PostedEvent { WithPaid = handlers, Paid = paid });
        }
    }

    internal void BannerClicked(BannerAdvert banner)
    {
        banner.RaiseOpening();
        if (_engine.HasServices)
        {
            _engine.App.OpenUrl(_engine.Settings.DeveloperPageUrl);
        }

        banner.RaiseClosed();
    }

    internal void Forget(Advert advert)
    {
        for (int i = _loads.Count - 1; i >= 0; i--)
        {
            if (_loads[i].Advert == advert)
            {
                _loads.RemoveAt(i);
            }
        }

        // A full-screen advert already on screen stays there until it is closed.
    }

    private void TickLoads(float dt)
    {
        // Loads asked for while answering these wait for a later frame.
        int count = _loads.Count;
        int write = 0;
        for (int i = 0; i < _loads.Count; i++)
        {
            PendingLoad load = _loads[i];
            if (i < count)
            {
                load = load with { Remaining = load.Remaining - dt };
                if (load.Remaining <= 0f)
                {
                    Answer(load);
                    continue;
                }
            }

            _loads[write++] = load;
        }

        _loads.RemoveRange(write, _loads.Count - write);
    }

    private void Answer(PendingLoad load)
    {
        Advert advert = load.Advert;
        if (advert.State != AdvertState.Loading)
        {
            return;
        }

        string? error = !IsConnected ? "No network connection."
            : advert.UnitId.Length == 0 ? "The advert unit identifier is empty."
            : _forcedFailures.Contains(advert.Kind) ? "No fill (failure forced for this kind)."
            : _fill.NextDouble() >= FillRate ? "No fill."
            : null;
        if (error is null)
        {
            advert.State = AdvertState.Loaded;
            advert.Creative = NextCreative();
        }
        else
        {
            advert.State = AdvertState.Failed;
            advert.LastError = error;
        }

        advert.OnAnswered(error);
        Enqueue(new PostedEvent { WithFlag = load.Finished, Flag = error is null });
    }

    private void Deliver()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            return;
        }

        // Events raised by these handlers wait for the next frame.
        int count;
        lock (_events)
        {
            count = _events.Count;
        }

        for (int i = 0; i < count; i++)
        {
            PostedEvent next;
            lock (_events)
            {
                if (!_events.TryDequeue(out next))
                {
                    break;
                }
            }

            try
            {
                next.Run();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"An advert event handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Record(AdvertKind kind, string unitId, AdvertRequest request)
    {
        if (_requests.Count == RequestRecordLimit)
        {
            _requests.RemoveAt(0);
        }

        _requests.Add(new AdvertRequestRecord(kind, unitId, request.ExtrasNow()));
    }

    private static bool TryParseKind(string name, out AdvertKind kind)
    {
        switch (name.ToLowerInvariant())
        {
            case "banner": kind = AdvertKind.Banner; return true;
            case "interstitial": kind = AdvertKind.Interstitial; return true;
            case "rewarded": kind = AdvertKind.Rewarded; return true;
            case "rewarded-interstitial": kind = AdvertKind.RewardedInterstitial; return true;
            case "app-open": kind = AdvertKind.AppOpen; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>A load waiting for its answer: a value in the list, so that asking for one makes no object.</summary>
    private readonly record struct PendingLoad(Advert Advert, float Remaining, Action<bool> Finished);

    /// <summary>One event for the main thread: the handlers set, called with the value beside them.</summary>
    private struct PostedEvent
    {
        public Action? Work;
        public Action<bool>? WithFlag;
        public bool Flag;
        public Action<string>? WithText;
        public string? Text;
        public Action<AdvertReward>? WithReward;
        public AdvertReward Reward;
        public Action<AdvertPaidValue>? WithPaid;
        public AdvertPaidValue Paid;

        public readonly void Run()
        {
            Work?.Invoke();
            WithFlag?.Invoke(Flag);
            WithText?.Invoke(Text!);
            WithReward?.Invoke(Reward);
            WithPaid?.Invoke(Paid);
        }
    }
}

/// <summary>An advert of the simulated network: its unit, its state and its house creative.</summary>
public abstract class Advert
{
    private protected Advert(SimulatedAdNetwork network, AdvertKind kind, string unitId)
    {
        Network = network;
        Kind = kind;
        UnitId = unitId ?? "";
    }

    public AdvertKind Kind { get; }

    public string UnitId { get; }

    public AdvertState State { get; internal set; } = AdvertState.New;

    /// <summary>Why the last load failed, or empty.</summary>
    public string LastError { get; internal set; } = "";

    /// <summary>Which house creative it shows.</summary>
    public int Creative { get; internal set; }

    internal SimulatedAdNetwork Network { get; }

    /// <summary>Whether it can be shown now: loaded and not shown yet.</summary>
    public bool IsLoaded => State == AdvertState.Loaded;

    internal virtual void OnAnswered(string? error)
    {
    }

    internal abstract void RaiseClosed();

    /// <summary>The video ran to its end (rewarded kinds only).</summary>
    internal virtual void RaiseEarned()
    {
    }

    /// <summary>Starts a load unless the advert was destroyed.</summary>
    private protected void BeginLoad(AdvertRequest? request)
    {
        if (State == AdvertState.Destroyed)
        {
            Network.Engine.Log.Warning($"Simulated adverts: a destroyed {Kind} advert cannot load again.");
            return;
        }

        Network.StartLoad(this, request ?? new AdvertRequest(), static _ => { });
    }

    private protected void Drop()
    {
        State = AdvertState.Destroyed;
        Network.Forget(this);
    }
}

/// <summary>A banner: drawn at its place once loaded, until hidden or destroyed.</summary>
public sealed class BannerAdvert : Advert
{
    internal BannerAdvert(SimulatedAdNetwork network, string unitId, BannerShape shape, BannerPlace place, (int X, int Y)? offset)
        : base(network, AdvertKind.Banner, unitId)
    {
        Shape = shape;
        Place = place;
        Offset = offset;
    }

    public event Action? Loaded;

    public event Action<string>? LoadFailed;

    public event Action? Opening;

    public event Action? Closed;

    public BannerShape Shape { get; }

    public BannerPlace Place { get; }

    /// <summary>Top-left corner in interface units when placed by offset, else null.</summary>
    public (int X, int Y)? Offset { get; }

    /// <summary>Whether it was hidden (it stays hidden after a load until shown).</summary>
    public bool IsHidden { get; private set; }

    /// <summary>Whether it is on screen: loaded, not hidden, not destroyed.</summary>
    public bool IsVisible => State == AdvertState.Loaded && !IsHidden;

    /// <summary>Where it is drawn, in interface units.</summary>
    public RectF Rect
    {
        get
        {
            float w = Shape.FullWidth ? CanvasScaling.ReferenceWidth : Shape.Width;
            float h = Shape.Height;
            if (Offset is (int x, int y))
            {
                return new RectF(x, y, w, h);
            }

            float right = CanvasScaling.ReferenceWidth - w;
            float bottom = CanvasScaling.ReferenceHeight - h;
            return Place switch
            {
                BannerPlace.Top => new RectF(right / 2f, 0f, w, h),
                BannerPlace.Bottom => new RectF(right / 2f, bottom, w, h),
                BannerPlace.TopLeft => new RectF(0f, 0f, w, h),
                BannerPlace.TopRight => new RectF(right, 0f, w, h),
                BannerPlace.BottomLeft => new RectF(0f, bottom, w, h),
                BannerPlace.BottomRight => new RectF(right, bottom, w, h),
                _ => new RectF(right / 2f, bottom / 2f, w, h),
            };
        }
    }

    public void Load(AdvertRequest request) => BeginLoad(request);

    public void Hide()
    {
        if (State == AdvertState.Destroyed)
        {
            return;
        }

        IsHidden = true;
        Network.Overlay.UpdateBanner(this);
    }

    public void Show()
    {
        if (State == AdvertState.Destroyed)
        {
            return;
        }

        IsHidden = false;
        Network.Overlay.UpdateBanner(this);
    }

    public void Destroy()
    {
        if (State == AdvertState.Destroyed)
        {
            return;
        }

        Drop();
        Network.Overlay.RemoveBanner(this);
    }

    internal override void OnAnswered(string? error)
    {
        if (error is null)
        {
            Network.Overlay.UpdateBanner(this);
            Network.Raise(Loaded);
        }
        else
        {
            Network.Raise(LoadFailed, error);
        }
    }

    internal void RaiseOpening() => Network.Raise(Opening);

    internal override void RaiseClosed() => Network.Raise(Closed);
}

/// <summary>A full-screen advert between moments of play.</summary>
public sealed class InterstitialAdvert : Advert
{
    internal InterstitialAdvert(SimulatedAdNetwork network, string unitId)
        : base(network, AdvertKind.Interstitial, unitId)
    {
    }

    public event Action? Loaded;

    public event Action<string>? LoadFailed;

    public event Action? Opening;

    public event Action? Closed;

    public void Load(AdvertRequest request) => BeginLoad(request);

    /// <summary>Shows it when loaded; otherwise nothing happens.</summary>
    public void Show()
    {
        if (Network.TryShowFullScreen(this, out _))
        {
            Network.Raise(Opening);
        }
    }

    public void Destroy() => Drop();

    internal override void OnAnswered(string? error)
    {
        if (error is null)
        {
            Network.Raise(Loaded);
        }
        else
        {
            Network.Raise(LoadFailed, error);
        }
    }

    internal override void RaiseClosed() => Network.Raise(Closed);
}

/// <summary>A rewarded video: it pays (<see cref="RewardEarned"/>) only when watched to the end.</summary>
public sealed class RewardedVideoAdvert : Advert
{
    internal RewardedVideoAdvert(SimulatedAdNetwork network, string unitId)
        : base(network, AdvertKind.Rewarded, unitId)
    {
    }

    public event Action? Loaded;

    public event Action<string>? LoadFailed;

    public event Action? Opening;

    public event Action<string>? ShowFailed;

    public event Action<AdvertReward>? RewardEarned;

    public event Action? Closed;

    public void Load(AdvertRequest request) => BeginLoad(request);

    public void Show()
    {
        if (Network.TryShowFullScreen(this, out string reason))
        {
            Network.Raise(Opening);
        }
        else
        {
            Network.Raise(ShowFailed, reason);
        }
    }

    internal override void OnAnswered(string? error)
    {
        if (error is null)
        {
            Network.Raise(Loaded);
        }
        else
        {
            Network.Raise(LoadFailed, error);
        }
    }

    internal override void RaiseEarned() => Network.Raise(RewardEarned, new AdvertReward("reward", 1));

    internal override void RaiseClosed() => Network.Raise(Closed);
}

/// <summary>A rewarded full-screen advert, handed over by a successful load; shown once.</summary>
public sealed class RewardedInterstitialAdvert : Advert
{
    private Action<AdvertReward>? _onReward;

    internal RewardedInterstitialAdvert(SimulatedAdNetwork network, string unitId)
        : base(network, AdvertKind.RewardedInterstitial, unitId)
    {
    }

    public event Action<string>? PresentFailed;

    public event Action? Presented;

    public event Action? Dismissed;

    public event Action<AdvertPaidValue>? Paid;

    /// <summary>Shows it; <paramref name="onReward"/> is called when the viewer has earned the reward.</summary>
    public void Show(Action<AdvertReward>? onReward)
    {
        if (Network.TryShowFullScreen(this, out string reason))
        {
            _onReward = onReward;
            Network.Raise(Presented);
            Network.Raise(Paid, new AdvertPaidValue("XXX", 1000));
        }
        else
        {
            Network.Raise(PresentFailed, reason);
        }
    }

    internal override void RaiseEarned() => Network.Raise(_onReward, new AdvertReward("reward", 1));

    internal override void RaiseClosed() => Network.Raise(Dismissed);
}

/// <summary>An advert shown when the game is opened or comes back to the front; shown once.</summary>
public sealed class OpeningAdvert : Advert
{
    internal OpeningAdvert(SimulatedAdNetwork network, string unitId, AdvertOrientation orientation)
        : base(network, AdvertKind.AppOpen, unitId)
    {
        Orientation = orientation;
    }

    public event Action? Dismissed;

    public event Action<string>? PresentFailed;

    public event Action? Presented;

    public event Action? ImpressionRecorded;

    public event Action<AdvertPaidValue>? Paid;

    public AdvertOrientation Orientation { get; }

    public void Show()
    {
        if (Network.TryShowFullScreen(this, out string reason))
        {
            Network.Raise(Presented);
            Network.Raise(ImpressionRecorded);
            Network.Raise(Paid, new AdvertPaidValue("XXX", 1000));
        }
        else
        {
            Network.Raise(PresentFailed, reason);
        }
    }

    internal override void RaiseClosed() => Network.Raise(Dismissed);
}
