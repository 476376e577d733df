/*
 * Builds advert objects in code through two entry points. AddController makes the object that
 * carries AdsManager and copies the unit ids into it, while Build makes the screens for a given
 * GameManager in four independent steps. The screens hold no logic of their own: controls call
 * methods of GameManager, AdsPersonlize or AdsTestCall, and the objects to be switched on and off
 * are handed to those components as references. GameManager's selection and video panels must be
 * set before Build runs, because the video controls are placed inside them and are skipped when a
 * panel is null.
 */
using MotoPatrol.Engine;
using static MotoPatrol.Game.UiKit;

namespace MotoPatrol.Game;

/// <summary>
/// The advertising part of the scenes, made in code: the advertising controller with the opening
/// advert caller (in both scenes; the first one lives on), the cover shown around an interstitial,
/// the video controls of the garage, the consent panel and the advert test
/// screen (F9).
/// </summary>
public static class AdScreens
{
    private static readonly Color GoColor = new(0.15f, 0.6f, 0.25f, 0.95f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.75f);
    /// <summary>
    /// Nearly transparent, since it fills the marks drawn behind the two consent choices; both
    /// marks share it so that either choice looks the same when selected.
    /// </summary>
    private static readonly Color ChoiceMark = new(1f, 0.78f, 0.2f, 0.35f);

    /// <summary>The vehicle selection's control that opens the video offer.</summary>
    public const string SelectionVideo = "Selection video button";

    /// <summary>The video offer's control that plays the video.</summary>
    public const string VideoWatch = "Video watch";

    /// <summary>Adds the advertising controller, configured from the build settings.</summary>
    public static AdsManager AddController(GameEngine engine)
    {
        // Settings entry n goes to slot n, so the order of each list matters: RewardedUnitIds[1]
        // becomes ANDROID_RewardedIdMy1, which AdsManager requests when rewardBasedVideoNo is 1.
        // Each of the four lists needs at least three entries, because indexes 0 to 2 are read
        // without a length check.
        SceneObject o = engine.CreateObject("AdsManager");
        var ads = o.Add<AdsManager>();
        BuildSettings s = engine.Settings;
        ads.ANDROID_BannerId0 = s.BannerUnitIds[0];
        ads.ANDROID_BannerId1 = s.BannerUnitIds[1];
        ads.ANDROID_BannerId2 = s.BannerUnitIds[2];
        ads.ANDROID_InterstitialId0 = s.InterstitialUnitIds[0];
        ads.ANDROID_InterstitialId1 = s.InterstitialUnitIds[1];
        ads.ANDROID_InterstitialId2 = s.InterstitialUnitIds[2];
        ads.ANDROID_RewardedIdMy0 = s.RewardedUnitIds[0];
        ads.ANDROID_RewardedIdMy1 = s.RewardedUnitIds[1];
        ads.ANDROID_RewardedIdMy2 = s.RewardedUnitIds[2];
        ads.ANDROID_RewardedInterstitialId0 = s.RewardedInterstitialUnitIds[0];
        ads.ANDROID_RewardedInterstitialId1 = s.RewardedInterstitialUnitIds[1];
        ads.ANDROID_RewardedInterstitialId2 = s.RewardedInterstitialUnitIds[2];
        ads.bannerAdsize = BannerAdSizes.StandardBanner_320x50;
        ads.bannerAdPosition = BannerPlace.Bottom;
        ads.loadBannerInStart = true;
        // While this is true, RequestRewardedVideo asks for the settings' test unit instead of the
        // slot's id copied above.
        ads.testAds = s.TestAds;
        o.Add<CallAppOpenAd>();
        return ads;
    }

    /// <summary>Builds the advert screens of the gameplay scene and wires them to the controller.</summary>
    public static void Build(GameEngine engine, GameManager gm)
    {
        BuildCover(engine, gm);
        BuildVideoControls(engine, gm);
        BuildConsent(engine);
        BuildTestScreen(engine);
    }

    private static void BuildCover(GameEngine engine, GameManager gm)
    {
        SceneObject coverCanvas = Canvas(engine, "Advert cover canvas", 55);
        SceneObject cover = Cover(engine, "loading_advert_panel", coverCanvas.Transform, new Color(0.02f, 0.03f, 0.07f, 0.9f)).Object;
        Label(engine, "Advert cover title", cover.Transform, 0f, 300f, 1280f, 60f, "ADVERTISEMENT", 44f, TextAlignment.MiddleCenter, AccentColor);
        Label(engine, "Advert cover text", cover.Transform, 0f, 365f, 1280f, 40f, "A short advert is coming up...", 24f, TextAlignment.MiddleCenter, Dim);
        // The labels are children of the cover, so this hides them with it. The cover starts
        // hidden, and GameManager receives the reference it needs to show it.
        cover.SetActive(false);
        gm.loading_advert_panel = cover;
    }

    private static void BuildVideoControls(GameEngine engine, GameManager gm)
    {
        // The vehicle selection offers a video towards the next motorbike; the offer panel plays
        // it. Controls the garage screens already have are not made twice.
        if (gm.VehicleSelectionPanel is SceneObject selection && engine.FindObjectIncludingInactive(SelectionVideo) is null)
        {
            // The lookup before this includes inactive objects because a control inside a hidden
            // panel would otherwise be missed and made twice.
            Button(engine, SelectionVideo, selection.Transform, 460f, 534f, 360f, 52f, "\u25B6 WATCH A VIDEO", Key.V,
                () => gm.VideoAdStatus(true), new Color(0.2f, 0.45f, 0.8f, 0.95f), 22f).PadButton = GamepadButton.North;
        }

        if (gm.VideoAdPanel is SceneObject video && engine.FindObjectIncludingInactive(VideoWatch) is null)
        {
            // Makes room for the watch button: that one spans x 410 to 630 and the close button
            // 650 to 870, leaving a gap of 20. The close button is found by name, and if it is
            // absent the move is skipped silently.
            video.Transform.Find("Video close")?.Object.Get<UiRect>()?.SetRect(650f, 370f, 220f, 56f);
            Button watch = Button(engine, VideoWatch, video.Transform, 410f, 370f, 220f, 56f, "\u25B6 WATCH", Key.Enter,
                () => gm.VideoAdStatus(false), GoColor);
            // One press does two things: the action given to Button calls VideoAdStatus(false),
            // and this listener adds RewardCoins.
            watch.AddListener(gm.RewardCoins);
            watch.PadButton = GamepadButton.South;
        }
    }

    private static void BuildConsent(GameEngine engine)
    {
        SceneObject canvas = Canvas(engine, "Consent canvas", 40);
        SceneObject panel = FullGroup(engine, "AdsPersonlize", canvas.Transform);
        Transform p = panel.Transform;
        Cover(engine, "Consent shade", p, new Color(0f, 0f, 0f, 0.6f));
        Panel(engine, "Consent back", p, 300f, 110f, 680f, 500f, new Color(0.04f, 0.07f, 0.14f, 0.98f));
        Label(engine, "Consent title", p, 300f, 128f, 680f, 56f, "YOUR PRIVACY", 40f, TextAlignment.MiddleCenter, AccentColor);
        Label text = Label(engine, "Consent text", p, 340f, 190f, 600f, 110f,
            "MotoPatrol is free because it shows adverts. You choose whether they may be picked to suit your interests. "
            + "You can change this choice under MANAGE, and read how data is used in the privacy policy.", 20f);
        text.WordWrap = true;

        SceneObject settings = Group(engine, "settingBar", p, 340f, 305f, 600f, 70f);
        // Each mark is 290x64 and its button 278x52, inset by 6 on every side, so the mark shows
        // as a 6-unit frame around the chosen button.
        SceneObject personalMark = Panel(engine, "Personlisedbar", settings.Transform, 0f, 0f, 290f, 64f, ChoiceMark).Object;
        SceneObject plainMark = Panel(engine, "Unpersonlisedbar", settings.Transform, 310f, 0f, 290f, 64f, ChoiceMark).Object;
        // Added before the buttons because their actions are bound to this instance; its object
        // references are filled in at the end, once those objects exist.
        var consent = panel.Add<AdsPersonlize>();
        Button(engine, "Consent personalised", settings.Transform, 6f, 6f, 278f, 52f, "PERSONALISED", Key.D1, consent.PersonalisedadsSet, null, 20f).PadButton = GamepadButton.DpadLeft;
        Button(engine, "Consent not personalised", settings.Transform, 316f, 6f, 278f, 52f, "NOT PERSONALISED", Key.D2, consent.UnPersonalisedadsSet, null, 20f).PadButton = GamepadButton.DpadRight;
        // Initial state is the personalised choice: only its mark is visible, and the accept text
        // below matches it. Hiding the settings bar also hides both choice buttons, which are its
        // children.
        plainMark.SetActive(false);
        settings.SetActive(false);

        SceneObject accept = Label(engine, "AcceptText", p, 340f, 380f, 600f, 36f, "Adverts may be chosen to suit your interests.", 20f,
            TextAlignment.MiddleCenter, Dim).Object;
        // Occupies the same rectangle as the accept text, so the two must not be active together
        // or they would overlap.
        SceneObject decline = Label(engine, "DeclineText", p, 340f, 380f, 600f, 36f, "Adverts will not use your interests.", 20f,
            TextAlignment.MiddleCenter, Dim).Object;
        decline.SetActive(false);

        Button(engine, "Consent manage", p, 340f, 430f, 290f, 56f, "MANAGE", Key.M, consent.Manage).PadButton = GamepadButton.North;
        Button(engine, "Consent privacy", p, 650f, 430f, 290f, 56f, "PRIVACY POLICY", Key.L, consent.OnClickPrivacyPolicy, null, 20f);
        Button(engine, "Consent continue", p, 490f, 510f, 300f, 68f, "CONTINUE", Key.Enter, consent.Continue, GoColor, 30f).PadButton = GamepadButton.South;

        consent.Personlisedbar = personalMark;
        consent.Unpersonlisedbar = plainMark;
        consent.AcceptText = accept;
        consent.DeclineText = decline;
        consent.settingBar = settings;
        consent.StorePrivacyPolicyLink = engine.Settings.PrivacyPolicyUrl;
    }

    private static void BuildTestScreen(GameEngine engine)
    {
        SceneObject canvas = Canvas(engine, "Advert test canvas", 95);
        // The key component sits on the canvas rather than on the screen it controls, because the
        // screen itself is made inactive at the end of this method.
        var key = canvas.Add<AdsTestScreenKey>();
        SceneObject screen = Group(engine, "AdsTestScreen", canvas.Transform, 940f, 90f, 320f, 560f);
        key.screen = screen;
        var calls = screen.Add<AdsTestCall>();
        Transform t = screen.Transform;
        Panel(engine, "Advert test back", t, 0f, 0f, 320f, 560f, PanelColor);
        Label(engine, "Advert test title", t, 0f, 6f, 320f, 40f, "ADVERT TEST (F9)", 24f, TextAlignment.MiddleCenter, AccentColor);
        (string Caption, Action Call)[] rows =
        [
            ("LOAD INTERSTITIAL", calls.LoadInterstitial),
            ("SHOW INTERSTITIAL", calls.ShowInterstitial),
            ("LOAD BANNER", calls.LoadBanner),
            ("SHOW BANNER", calls.ShowBanner),
            ("HIDE BANNER", calls.HideBanner),
            ("DESTROY BANNER", calls.DestroyBanner),
            ("SHOW REWARDED VIDEO", calls.ShowRewardedVideo),
            ("LOAD REWARDED VIDEO", calls.LoadRewardedBasedVideo),
            ("LOAD SCENE", calls.SceneLoad),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 56 apart and 50 high: the first starts at y 52, and the ninth at 52 + 8 *
            // 56 = 500, ending at 550 within the 560-high panel. Keys run from D1 to D9 by adding
            // the index, which relies on those enum values being consecutive. A tenth row would
            // need a taller panel and another key.
            Button(engine, "Advert test " + (i + 1), t, 16f, 52f + i * 56f, 288f, 50f, rows[i].Caption, Key.D1 + i, rows[i].Call, null, 18f);
        }

        screen.SetActive(false);
    }
}
