/*
 * Checks that a changed display or gamepad setting takes effect in the running game. The HUD and
 * rebinding tests ride in a GameplayFixture, while the display tests use a GameTestHost whose
 * settings are given a recording window. The tests change a value through PlayerSettings or its
 * helpers, then read the laid-out rectangles, the window's fields or the buttons. HUD rectangles
 * are read after one more engine frame, whereas window and pad values are read straight after the
 * change. Pad bindings read from a file go through KeyBindingTests.WithSettingsFile.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Settings;

/// <summary>The HUD scale setting grows and shrinks the riding HUD about the screen's edges.</summary>
public sealed class HudScaleTests
{
    [Theory]
    [InlineData(70, TouchControls.Always)]
    [InlineData(90, TouchControls.Automatic)]
    [InlineData(130, TouchControls.Always)]
    [InlineData(130, TouchControls.Automatic)]
    public void Every_part_of_the_HUD_scales_about_its_edge_of_the_screen_stays_on_it_and_comes_back(int percent, int touchControls)
    {
        // A banner has to be showing, because the check for controls beneath it further down first
        // demands at least one visible banner.
        using var f = new GameplayFixture(ScreenWalkTests.ConsentWithBanner);
        f.StartRiding();
        UiSystem ui = f.Engine.Ui;
        PlayerSettings s = PlayerSettings.Of(f.Engine);
        // With the on-screen controls, or in the compact layout of keyboard play.
        s.Set(MotoPatrol.Game.Settings.TouchControls, touchControls);
        // The touch mode must be laid out before the first measurement, or the comparison would
        // mix two layouts instead of two scales.
        f.Engine.Frame(GameTestHost.Step);
        // Takes the panel's direct children whose two anchors coincide: their size is their own,
        // so it can be compared with the scale, while a stretched part takes its size from its
        // parent. Parts without a laid-out rectangle or with no width are dropped.
        List<(string Name, RectF Rect)> Rects() => f.Gm.GamePlay!.Transform.Children
            .Where(c => c.Object.Get<UiRect>() is { } r && r.AnchorMin == r.AnchorMax)
            .Select(c => (c.Object.Name, ui.LaidOutRect(c.Object)))
            .Where(x => x.Item2 is not null && x.Item2.Value.Width > 0f)
            .Select(x => (x.Name, x.Item2!.Value)).ToList();
        List<(string Name, RectF Rect)> before = Rects();
        Assert.NotEmpty(before);

        s.Set(MotoPatrol.Game.Settings.HudScale, percent);
        f.Engine.Frame(GameTestHost.Step);
        List<(string Name, RectF Rect)> scaled = Rects();

        float k = percent / 100f;
        // The two lists are paired by index, which relies on a scale change neither adding,
        // dropping nor reordering the measured parts.
        for (int i = 0; i < before.Count; i++)
        {
            RectF a = before[i].Rect;
            RectF b = scaled[i].Rect;
            Assert.True(FloatMath.Abs(a.Width * k - b.Width) < 0.01f, $"{before[i].Name}: {a.Width} became {b.Width}");
            // The screen is 1280 x 720, with half a pixel of slack on each side.
            Assert.True(b.X >= -0.5f && b.Right <= 1280.5f && b.Y >= -0.5f && b.Bottom <= 720.5f, $"{before[i].Name} left the screen: {b}");
        }

        // No two parts of the HUD come to overlap that did not as built.
        static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
        // Visits each pair once. Parts that already overlap at 100 % may go on doing so; only an
        // overlap brought about by the scale fails.
        for (int i = 0; i < before.Count; i++)
        {
            for (int j = i + 1; j < before.Count; j++)
            {
                Assert.False(Overlap(scaled[i].Rect, scaled[j].Rect) && !Overlap(before[i].Rect, before[j].Rect),
                    $"at {percent} %: '{before[i].Name}' {scaled[i].Rect} overlaps '{before[j].Name}' {scaled[j].Rect}");
            }
        }

        List<RectF> banners = ScreenWalkTests.VisibleBanners(f);
        Assert.NotEmpty(banners);
        ScreenWalkTests.AssertNoControlUnder(f, banners, $"the HUD at {percent} %");

        // The pause button sits in the top-right corner: its margins to that corner scale with it.
        (string _, RectF pause) = scaled.Single(x => x.Name == "Pause button");
        // At 100 % the button's left edge is at 1280 - 84 = 1196 and its top at 18. At 130 % they
        // are 1280 - 109.2 = 1170.8 and 23.4.
        Assert.True(FloatMath.Abs(1280f - 84f * k - pause.X) < 0.01f && FloatMath.Abs(18f * k - pause.Y) < 0.01f, pause.ToString());
        // No finger touches the screen in this test, so Automatic leaves the throttle button out
        // of reach and only Always offers it.
        Assert.Equal(touchControls == TouchControls.Always, ui.CanReach(f.Engine.FindObject("Throttle button")!.Get<HoldButton>()!));

        s.Set(MotoPatrol.Game.Settings.HudScale, 100);
        f.Engine.Frame(GameTestHost.Step);
        // The comparison is exact, so the return to 100 % must give the very same rectangles,
        // without rounding left over from the scaled layout.
        Assert.Equal(before.Select(x => x.Rect), Rects().Select(x => x.Rect));
    }
}

/// <summary>The display settings reach the window's side as they change.</summary>
public sealed class DisplaySettingTests
{
    /// <summary>
    /// Remembers the last value handed to it, so that a test can read what reached the window.
    /// Frame pacing is accepted and dropped, as no test here looks at it.
    /// </summary>
    private sealed class Window : IDisplayHost
    {
        public int CurrentMode { get; private set; }

        public float Brightness = 1f;

        public float Scale = 1f;

        public void SetMode(int mode) => CurrentMode = mode;

        public void SetFramePacing(int framesPerSecond, bool verticalSync)
        {
        }

        public void SetRenderScale(float scale) => Scale = scale;

        public void SetBrightness(float brightness) => Brightness = brightness;

        /// <summary>
        /// Index 0 is treated as the monitor's own size, and the length of three decides where
        /// stepping wraps.
        /// </summary>
        public IReadOnlyList<(int Width, int Height)> FullscreenSizes { get; } = [(2560, 1440), (1920, 1080), (1280, 720)];

        public int SizeIndex;

        public void SetFullscreenSize(int index) => SizeIndex = index;
    }

    [Fact]
    public void The_fullscreen_resolution_steps_through_the_monitors_sizes_and_reaches_the_window()
    {
        using var host = new GameTestHost();
        PlayerSettings s = PlayerSettings.Of(host.Engine);
        var window = new Window();
        s.DisplayHost = window;
        // The test connects the change event itself, and does so before the first change, since a
        // handler misses events raised before it was added.
        s.Changed += key => SettingsApplier.ApplyChanged(host.Engine, null, s, key);
        Assert.Equal("2560 x 1440 (monitor's own)", SettingsApplier.FullscreenSizeText(s));

        SettingsApplier.StepFullscreenSize(s, +1);
        Assert.Equal(1, window.SizeIndex);
        Assert.Equal("1920 x 1080", SettingsApplier.FullscreenSizeText(s));
        SettingsApplier.StepFullscreenSize(s, -1);
        // The first step back goes from index 1 to 0; this one wraps round to the last of the
        // three sizes, index 2.
        SettingsApplier.StepFullscreenSize(s, -1);
        Assert.Equal(2, window.SizeIndex);
        Assert.Equal("1280 x 720", SettingsApplier.FullscreenSizeText(s));

        // A choice the monitor no longer has (a smaller monitor next time) is its own size.
        s.Set(MotoPatrol.Game.Settings.FullscreenSize, 9);
        Assert.Equal(0, window.SizeIndex);
        Assert.Equal("2560 x 1440 (monitor's own)", SettingsApplier.FullscreenSizeText(s));
    }

    /// <summary>
    /// The first two percentages are in range and are just divided by 100. The others are held to
    /// the limits: 400 becomes 1.5 and 10 becomes 0.5.
    /// </summary>
    [Theory]
    [InlineData(80, 0.8f)]
    [InlineData(150, 1.5f)]
    [InlineData(400, 1.5f)]
    [InlineData(10, 0.5f)]
    public void Brightness_goes_to_the_window_at_once_within_its_range(int percent, float expected)
    {
        using var host = new GameTestHost();
        PlayerSettings s = PlayerSettings.Of(host.Engine);
        var window = new Window();
        s.DisplayHost = window;
        s.Changed += key => SettingsApplier.ApplyChanged(host.Engine, null, s, key);

        s.Set(MotoPatrol.Game.Settings.Brightness, percent);

        Assert.Equal(expected, window.Brightness, 3);
        // The render scale keeps its initial value, so a brightness change must not disturb it.
        Assert.Equal(1f, window.Scale);
    }
}

/// <summary>The ride's gamepad buttons can be rebound, by the same rules as the keys.</summary>
public sealed class PadBindingTests
{
    /// <summary>
    /// Single throws if an action has no pad entry or more than one, so a broken table shows up
    /// here at once.
    /// </summary>
    private static PadBindings.PadAction Pad(BindingAction a) => PadBindings.All.Single(p => p.Action == a);

    [Fact]
    public void Rebinding_a_pad_button_swaps_it_on_the_same_screen_moves_the_on_screen_buttons_and_refuses_back()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        PlayerSettings s = PlayerSettings.Of(f.Engine);
        Button camera = f.Engine.FindObject("Camera button")!.Get<Button>()!;
        Button reset = f.Engine.FindObject("Reset button")!.Get<Button>()!;
        Assert.Equal(GamepadButton.North, camera.PadButton);

        string? notice = PadBindings.Rebind(s, Pad(KeyBindings.Camera), GamepadButton.East);

        // Camera was on North and Reset on East, so taking East for the camera hands North to the
        // reset.
        Assert.Equal("B (east) was on Reset motorbike; Reset motorbike now uses Y (north).", notice);
        Assert.Equal(GamepadButton.East, camera.PadButton);
        Assert.Equal(GamepadButton.North, reset.PadButton);
        int view = f.Engine.FindFirst<ChaseCamera>()!.view;
        // East belonged to the reset before, so the changed view proves that the press now reaches
        // the camera.
        PlayerHands.Tap(f.Engine, GamepadButton.East);
        Assert.NotEqual(view, f.Engine.FindFirst<ChaseCamera>()!.view);

        Assert.Equal("Back is kept for going back and cannot be bound.", PadBindings.Rebind(s, Pad(KeyBindings.Reset), GamepadButton.Back));
        // A refused rebind leaves the action on the button it had, here the North it got from the
        // swap.
        Assert.Equal(GamepadButton.North, PadBindings.ButtonOf(s, Pad(KeyBindings.Reset)));

        // The resume button of the pause panel follows the pause action.
        PadBindings.Rebind(s, Pad(KeyBindings.Pause), GamepadButton.RightStick);
        // The pause panel is closed during the ride, so its button is found only by a search that
        // includes inactive objects.
        Assert.Equal(GamepadButton.RightStick, f.Engine.FindObjectIncludingInactive("Resume")!.Get<Button>()!.PadButton);
    }

    /// <summary>
    /// The Boost rows are refused and fall back to West. In the last row the file's 0 is kept:
    /// Camera ends on South, not on its default North, and Handbrake moves to 3 in the same file.
    /// </summary>
    [Theory]
    [InlineData("{ \"Pad.Boost\": 99 }", "Boost", GamepadButton.West)]
    [InlineData("{ \"Pad.Boost\": 6 }", "Boost", GamepadButton.West)]
    [InlineData("{ \"Pad.Boost\": 0 }", "Boost", GamepadButton.West)]
    [InlineData("{ \"Pad.Camera\": 0, \"Pad.Handbrake\": 3 }", "Camera", GamepadButton.South)]
    public void Pad_buttons_in_the_file_that_name_no_button_are_back_or_clash_fall_back_with_a_warning(string contents, string actionName, GamepadButton expected) =>
        KeyBindingTests.WithSettingsFile(contents, (s, host) =>
        {
            Assert.Equal(expected, PadBindings.ButtonOf(s, PadBindings.All.Single(p => p.Action.Name == actionName)));
            // Actions without a pad button are left out, since several of them would otherwise
            // count as duplicates.
            var used = PadBindings.All.Select(p => PadBindings.ButtonOf(s, p)).Where(b => b is not null).ToList();
            Assert.Equal(used.Count, used.Distinct().Count());
            // Only the Boost files hold a refused value, so the warning is asked of them alone.
            if (contents.Contains("Boost", StringComparison.Ordinal))
            {
                Assert.Contains(host.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Settings: Pad.Boost = ", StringComparison.Ordinal));
            }
        });
}
