using MotoPatrol.Engine;
using static MotoPatrol.Game.UiKit;

namespace MotoPatrol.Game;

/// <summary>
/// What the simulated advertising network draws: banners on a canvas above the game's screens
/// and one full-screen advert on a canvas above everything. Both canvases live across scene
/// loads. Every advert carries an "AD" badge; full-screen ones also say "Advertisement".
/// </summary>
/// <remarks>
/// Full-screen adverts cover the whole screen with a panel that takes the pointer, so nothing of
/// the game below can be pressed. Their close control appears after the network's close delay;
/// a rewarded advert counts down to its reward, and closing it before the end pays nothing.
/// Texts that change with the countdown come from tables made once, so a shown advert allocates
/// nothing per frame. A full-screen advert's view is built the first time its kind and picture are
/// shown and hidden afterwards, to be shown again as it is: an advert in the middle of play makes
/// no objects after the first of its kind.
/// </remarks>
internal sealed class AdvertOverlay
{
    private const int MaxCountdown = 120;

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.985f);
    private static readonly Color BadgeColor = new(1f, 0.8f, 0.15f, 1f);
    private static readonly Color BadgeText = new(0.05f, 0.05f, 0.05f, 1f);
    private static readonly string[] CloseCountdown = Enumerable.Range(0, MaxCountdown + 1).Select(n => $"You can close this in {n}").ToArray();
    private static readonly string[] RewardCountdown = Enumerable.Range(0, MaxCountdown + 1).Select(n => $"Reward in {n} s").ToArray();

    private readonly SimulatedAdNetwork _network;
    private readonly GameEngine _engine;
    private readonly Dictionary<BannerAdvert, SceneObject> _banners = new();
    private SceneObject? _bannerCanvas;
    private SceneObject? _screenCanvas;
    private Screen? _screen;
    /// <summary>One full-screen view per kind of advert, dressed in the picture and texts of the advert shown on it.</summary>
    private readonly Dictionary<AdvertKind, Screen> _screens = new();

    public AdvertOverlay(SimulatedAdNetwork network, GameEngine engine)
    {
        _network = network;
        _engine = engine;
    }

    /// <summary>The canvas of the full-screen advert, or null before the first one.</summary>
    public SceneObject? Root => _screenCanvas;

    public void UpdateBanner(BannerAdvert banner)
    {
        if (!banner.IsVisible)
        {
            if (_banners.TryGetValue(banner, out SceneObject? hidden) && !hidden.IsDestroyed)
            {
                hidden.SetActive(false);
            }

            return;
        }

        if (!_banners.TryGetValue(banner, out SceneObject? view) || view.IsDestroyed)
        {
            view = BuildBanner(banner);
            _banners[banner] = view;
        }

        view.SetActive(true);
    }

    public void RemoveBanner(BannerAdvert banner)
    {
        if (_banners.Remove(banner, out SceneObject? view) && !view.IsDestroyed)
        {
            view.SetActive(false);
            _engine.Destroy(view);
        }
    }

    public void ShowFullScreen(Advert advert)
    {
        HideFullScreen();
        if (!_screens.TryGetValue(advert.Kind, out Screen? screen) || screen.View.IsDestroyed)
        {
            screen = BuildScreen(advert);
            _screens[advert.Kind] = screen;
        }

        screen.Advert = advert;
        screen.Dress(advert.Creative);
        screen.Elapsed = 0f;
        screen.Earned = false;
        screen.Close.SetActive(false);
        if (screen.Rewarded)
        {
            screen.Progress!.FillAmount = 0f;
            screen.Skip!.SetActive(false);
            screen.Timer.Text = RewardCountdown[Math.Clamp((int)FloatMath.Ceiling(_network.RewardedVideoSeconds), 0, MaxCountdown)];
        }
        else
        {
            screen.Timer.Text = CloseCountdown[Math.Clamp((int)FloatMath.Ceiling(_network.CloseDelay), 0, MaxCountdown)];
        }

        screen.View.SetActive(true);
        _screen = screen;
    }

    public void HideFullScreen()
    {
        if (_screen is null)
        {
            return;
        }

        if (!_screen.View.IsDestroyed)
        {
            _screen.View.SetActive(false);
        }

        _screen = null;
    }

    /// <summary>Moves the shown advert's countdown on by <paramref name="dt"/> real seconds.</summary>
    public void Tick(float dt)
    {
        Screen? s = _screen;
        if (s is null || s.View.IsDestroyed)
        {
            return;
        }

        s.Elapsed += dt;
        float delay = _network.CloseDelay;
        if (s.Rewarded)
        {
            float length = _network.RewardedVideoSeconds;
            if (!s.Earned && s.Elapsed >= length)
            {
                s.Earned = true;
                s.Progress!.FillAmount = 1f;
                s.Timer.Text = "Reward earned!";
                s.Skip!.SetActive(false);
                s.Close.SetActive(true);
                s.Advert.RaiseEarned();
                return;
            }

            if (!s.Earned)
            {
                s.Progress!.FillAmount = Math.Clamp(s.Elapsed / length, 0f, 1f);
                s.Timer.Text = RewardCountdown[Math.Clamp((int)FloatMath.Ceiling(length - s.Elapsed), 0, MaxCountdown)];
                if (s.Elapsed >= delay && !s.Skip!.IsSelfActive)
                {
                    s.Skip.SetActive(true);
                }
            }

            return;
        }

        if (s.Elapsed >= delay)
        {
            if (!s.Close.IsSelfActive)
            {
                s.Close.SetActive(true);
                s.Timer.Text = "";
            }
        }
        else
        {
            s.Timer.Text = CloseCountdown[Math.Clamp((int)FloatMath.Ceiling(delay - s.Elapsed), 0, MaxCountdown)];
        }
    }

    private SceneObject BannerCanvas()
    {
        if (_bannerCanvas is null || _bannerCanvas.IsDestroyed)
        {
            _bannerCanvas = Canvas(_engine, "Advert banners", SimulatedAdNetwork.BannerSortOrder);
            _engine.KeepAcrossLoads(_bannerCanvas);
        }

        return _bannerCanvas;
    }

    private SceneObject ScreenCanvas()
    {
        if (_screenCanvas is null || _screenCanvas.IsDestroyed)
        {
            _screenCanvas = Canvas(_engine, "Advert screens", SimulatedAdNetwork.FullScreenSortOrder);
            _engine.KeepAcrossLoads(_screenCanvas);
        }

        return _screenCanvas;
    }

    private SceneObject BuildBanner(BannerAdvert banner)
    {
        RectF r = banner.Rect;
        int creative = banner.Creative;
        SceneObject view = Group(_engine, "Advert banner", BannerCanvas().Transform, r.X, r.Y, r.Width, r.Height);
        Transform t = view.Transform;

        // A dark card with the picture on the left and the texts beside it; a click on any of it
        // opens the advertiser's page.
        view.Add<Panel>().Color = new Color(0.05f, 0.07f, 0.13f, 0.97f);
        view.Add<Button>().AddListener(() => _network.BannerClicked(banner));
        float pictureWidth = FloatMath.Min(r.Width * 0.34f, (r.Height - 2f) * 2f);
        Panel(_engine, "Advert banner picture", t, 1f, 1f, pictureWidth, r.Height - 2f, Color.White).Texture = HouseCreatives.Picture(creative);
        Panel(_engine, "Advert banner edge", t, pictureWidth + 1f, 1f, 3f, r.Height - 2f, HouseCreatives.Accent(creative));
        float textX = pictureWidth + 8f;
        float textWidth = r.Width - textX - 4f;
        bool twoLines = r.Height >= 40f;
        float headlineHeight = twoLines ? r.Height * 0.56f : r.Height;
        Label(_engine, "Advert banner headline", t, textX, 0f, textWidth, headlineHeight, HouseCreatives.Headline(creative),
            Math.Clamp(r.Height * 0.34f, 12f, 40f), TextAlignment.MiddleCenter, HouseCreatives.Accent(creative));
        if (twoLines)
        {
            Label subline = Label(_engine, "Advert banner subline", t, textX, r.Height * 0.5f, textWidth, r.Height * 0.48f,
                HouseCreatives.Subline(creative), Math.Clamp(r.Height * 0.22f, 10f, 22f), TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.9f));
            subline.WordWrap = r.Height >= 90f;
        }

        Badge(t, 2f, 2f);
        return view;
    }

    private Screen BuildScreen(Advert advert)
    {
        bool rewarded = advert.Kind is AdvertKind.Rewarded or AdvertKind.RewardedInterstitial;
        SceneObject view = FullGroup(_engine, "Advert screen", ScreenCanvas().Transform);
        Transform t = view.Transform;
        Cover(_engine, "Advert backdrop", t, Backdrop);
        Badge(t, 24f, 22f);
        string kind = advert.Kind switch
        {
            AdvertKind.Rewarded => "Advertisement \u2013 rewarded video",
            AdvertKind.RewardedInterstitial => "Advertisement \u2013 rewarded",
            AdvertKind.AppOpen => "Advertisement \u2013 welcome back",
            _ => "Advertisement",
        };
        Label(_engine, "Advert notice", t, 76f, 20f, 600f, 36f, kind, 22f, TextAlignment.MiddleLeft, new Color(1f, 1f, 1f, 0.8f));

        // The picture, its texts and its colour are the advert's: Dress puts them on at each show.
        Panel frame = Panel(_engine, "Advert picture frame", t, 196f, 86f, 888f, 448f, Color.White);
        Panel picture = Panel(_engine, "Advert picture", t, 200f, 90f, 880f, 440f, Color.White);
        Panel(_engine, "Advert caption back", t, 200f, 410f, 880f, 120f, new Color(0f, 0f, 0f, 0.55f));
        Label headline = Label(_engine, "Advert headline", t, 200f, 412f, 880f, 64f, "", 48f);
        Label subline = Label(_engine, "Advert subline", t, 200f, 474f, 880f, 44f, "", 26f);
        Label(_engine, "Advert house", t, 200f, 536f, 880f, 28f, "A MotoPatrol house advert", 16f, TextAlignment.MiddleCenter,
            new Color(1f, 1f, 1f, 0.5f));

        Label timer = Label(_engine, "Advert timer", t, 200f, 600f, 880f, 40f, "", 24f);
        string closeCaption = advert.Kind == AdvertKind.AppOpen ? "CONTINUE \u25B6" : "\u00D7 CLOSE";
        Button closeButton = Button(_engine, "Advert close", t, 1090f, 18f, 170f, 56f, closeCaption, Key.Escape,
            () => _network.CloseFullScreen(), new Color(0.2f, 0.2f, 0.24f, 0.95f), 22f);
        closeButton.PadButton = GamepadButton.East;
        var screen = new Screen(advert, view, timer, closeButton.Object, rewarded) { Frame = frame, Picture = picture, Headline = headline, Subline = subline };
        if (rewarded)
        {
            Panel(_engine, "Advert progress back", t, 200f, 570f, 880f, 14f, new Color(1f, 1f, 1f, 0.15f));
            Image progress = Image(_engine, "Advert progress", t, 200f, 570f, 880f, 14f, BadgeColor);
            progress.FillMethod = UiFillMethod.Horizontal;
            screen.Progress = progress;
            Button skipButton = Button(_engine, "Advert skip", t, 990f, 18f, 270f, 56f, "\u00D7 SKIP (NO REWARD)", Key.Escape,
                () => _network.CloseFullScreen(), new Color(0.35f, 0.12f, 0.12f, 0.95f), 18f);
            skipButton.PadButton = GamepadButton.East;
            screen.Skip = skipButton.Object;
        }

        return screen;
    }

    private void Badge(Transform parent, float x, float y)
    {
        Panel badge = Panel(_engine, "Advert badge", parent, x, y, 40f, 24f, BadgeColor);
        badge.BlocksPointer = false;
        Label(_engine, "Advert badge text", badge.Transform, 0f, 0f, 40f, 24f, "AD", 16f, TextAlignment.MiddleCenter, BadgeText);
    }

    private sealed class Screen(Advert advert, SceneObject view, Label timer, SceneObject close, bool rewarded)
    {
        /// <summary>The advert shown on it now (the view serves every advert of its kind).</summary>
        public Advert Advert { get; set; } = advert;

        public required Panel Frame { get; init; }

        public required Panel Picture { get; init; }

        public required Label Headline { get; init; }

        public required Label Subline { get; init; }

        /// <summary>Puts creative <paramref name="creative"/>'s picture, texts and colour on the view.</summary>
        public void Dress(int creative)
        {
            Color accent = HouseCreatives.Accent(creative);
            Frame.Color = accent;
            Picture.Texture = HouseCreatives.Picture(creative);
            Headline.Text = HouseCreatives.Headline(creative);
            Headline.Color = accent;
            Subline.Text = HouseCreatives.Subline(creative);
        }

        public SceneObject View { get; } = view;

        public Label Timer { get; } = timer;

        public SceneObject Close { get; } = close;

        public bool Rewarded { get; } = rewarded;

        public SceneObject? Skip { get; set; }

        public Image? Progress { get; set; }

        public float Elapsed { get; set; }

        public bool Earned { get; set; }
    }
}
