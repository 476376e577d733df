using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;
using MotoPatrol.Tests.Game.Missions;
using GameSettings = MotoPatrol.Game.Settings;

namespace MotoPatrol.Tests.Game.Riding;

/// <summary>
/// The riding screen of a desktop player: no on-screen touch control drawn or clickable, every
/// one of their actions still on its key or pad button, and a HUD that leaves the road ahead a
/// clear band of the screen, with the advert banner off the road's vanishing point.
/// </summary>
public sealed class DesktopHudTests
{
    /// <summary>The touch controls that draw something or take the pointer now.</summary>
    private static List<string> VisibleTouchControls(GameplayFixture f)
    {
        var seen = new List<string>();
        foreach (string name in SettingsScreens.TouchControlNames)
        {
            SceneObject o = f.Engine.FindObjectIncludingInactive(name)!;
            bool drawn = o.IsActiveInTree && o.Transform.Object.ComponentList.Concat(Descendants(o).SelectMany(d => d.ComponentList))
                .Any(c => c is UiGraphic { Enabled: true });
            bool clickable = o.Get<UiControl>() is { } control && f.Engine.Ui.CanReach(control);
            if (drawn || clickable)
            {
                seen.Add(name);
            }
        }

        return seen;
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (Transform child in o.Transform.Children)
        {
            yield return child.Object;
            foreach (SceneObject d in Descendants(child.Object))
            {
                yield return d;
            }
        }
    }

    [Fact]
    public void Riding_with_the_keyboard_shows_no_touch_control_from_the_start_to_a_ride_under_way()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        // A desktop starts with no input at all: nothing to hide first.
        Assert.Empty(VisibleTouchControls(f));

        f.Engine.Input.SetKey(Key.W, true);
        f.Run(2f);
        f.Engine.Input.SetKey(Key.A, true);
        f.Run(0.5f);
        f.Engine.Input.ReleaseAllSimulated();
        // A mouse click on the road (where the pedals would be) brings none of them back.
        f.Engine.Input.SetPointer(new Vector2(1195f, 615f), true);
        f.Run(0.1f);
        f.Engine.Input.SetPointer(new Vector2(1195f, 615f), false);
        f.Run(0.1f);
        Assert.Empty(VisibleTouchControls(f));
        Assert.True(f.Gm.bikeScript!.Speed > 3f, "the keys did not ride");
    }

    [Theory]
    [InlineData(TouchControls.Always, false, true)]
    [InlineData(TouchControls.Automatic, true, true)]
    [InlineData(TouchControls.Automatic, false, false)]
    [InlineData(TouchControls.Never, true, false)]
    public void The_setting_or_a_touch_screen_shows_the_controls(int mode, bool touchScreen, bool shown)
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        // As the settings panel does when the player steps the row.
        PlayerSettings.Of(f.Engine).Set(GameSettings.TouchControls, mode);
        f.Engine.Input.SetPointerTouch(touchScreen);
        f.Engine.Input.SetPointer(new Vector2(640f, 300f), true);
        f.Run(0.1f);
        f.Engine.Input.SetPointer(new Vector2(640f, 300f), false);
        f.Run(0.1f);

        List<string> visible = VisibleTouchControls(f);
        if (shown)
        {
            // The arrows are the game's own to hide in tilt mode; button steering is on.
            Assert.Equal(SettingsScreens.TouchControlNames.OrderBy(n => n), visible.OrderBy(n => n));
            Assert.NotNull(f.Engine.Ui.FindButton("Tilt button"));
        }
        else
        {
            Assert.Empty(visible);
        }
    }

    [Fact]
    public void The_hidden_controls_keep_their_keys_and_pad_buttons_and_a_cover_still_stops_them()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        MotorbikeController bike = f.Gm.bikeScript!;
        Assert.Empty(VisibleTouchControls(f));

        f.Tap(Key.T);
        Assert.True(bike.useTiltSteering, "T did not switch to tilt steering");
        f.Tap(Key.B);
        Assert.False(bike.useTiltSteering, "B did not switch to button steering");

        // The gamepad's handbrake and boost belong to the hidden pedals.
        foreach ((GamepadButton button, Func<bool> held) in new (GamepadButton, Func<bool>)[]
                 { (GamepadButton.South, () => bike.handbrakeInput), (GamepadButton.West, () => bike.boostInput) })
        {
            f.Engine.Input.SetGamepadButton(button, true);
            f.Run(0.1f);
            Assert.True(held(), $"the pad's {button} did nothing");
            f.Engine.Input.SetGamepadButton(button, false);
            f.Run(0.1f);
            Assert.False(held());
        }

        // Under the pause panel the hidden button is as out of reach as a shown one would be.
        f.Gm.Pause_Resume();
        f.Engine.Frame(GameTestHost.Step);
        f.Tap(Key.T);
        Assert.False(bike.useTiltSteering, "T acted through the pause panel");
        Assert.Empty(VisibleTouchControls(f));
    }

    /// <summary>Every part of the interface drawn now (reference units), and the advert banners.</summary>
    private static List<(string Name, RectF Rect)> DrawnParts(GameplayFixture f)
    {
        UiSystem ui = f.Engine.Ui;
        var parts = new List<(string, RectF)>();
        foreach (SceneObject o in f.Engine.Objects)
        {
            if (!o.IsActiveInTree || o.Layer != Layers.UI || !o.ComponentList.Any(c => c is UiGraphic { Enabled: true } g && Visible(g)))
            {
                continue;
            }

            if (ui.LaidOutRect(o) is { } r && r.Width > 0f && r.Height > 0f)
            {
                parts.Add((o.Name, r));
            }
        }

        parts.AddRange(ScreenWalkTests.VisibleBanners(f).Select(b => ("advert banner", b)));
        return parts;
    }

    private static bool Visible(UiGraphic g) => g switch
    {
        Label l => l.Text.Length > 0 && l.Color.A > 0.05f,
        Panel p => p.Color.A > 0.05f,
        Image i => i.Color.A > 0.05f,
        RawImage r => r.Tint.A > 0.05f,
        _ => true,
    };

    /// <summary>The tallest band the whole width of the screen that no part covers: its top and height.</summary>
    private static (float Top, float Height) ClearBand(IEnumerable<(string Name, RectF Rect)> parts)
    {
        var spans = parts.Select(p => (From: Math.Max(0f, p.Rect.Y), To: Math.Min(720f, p.Rect.Bottom))).Where(s => s.To > s.From).OrderBy(s => s.From).ToList();
        float best = 0f, bestTop = 0f, reached = 0f;
        foreach ((float from, float to) in spans)
        {
            if (from - reached > best)
            {
                best = from - reached;
                bestTop = reached;
            }

            reached = Math.Max(reached, to);
        }

        if (720f - reached > best)
        {
            best = 720f - reached;
            bestTop = reached;
        }

        return (bestTop, best);
    }

    /// <summary>Where on the screen (reference units) the road straight ahead of the motorbike meets the horizon.</summary>
    private static Vector2 VanishingPoint(GameplayFixture f)
    {
        Transform cam = f.Gm.mainCamera!.Transform;
        Camera camera = f.Gm.mainCamera.Get<Camera>()!;
        Vector3 ahead = f.Gm.Player!.Transform.Forward;
        ahead.Y = 0f;
        Vector3 d = Vector3.Normalize(ahead) * 2000f;
        float z = Vector3.Dot(d, cam.Forward);
        float focal = 360f / FloatMath.Tan(camera.FieldOfView * FloatMath.PI / 360f);
        return new Vector2(640f + Vector3.Dot(d, cam.Right) / z * focal, 360f - Vector3.Dot(d, cam.Up) / z * focal);
    }

    [Fact]
    public void The_desktop_HUD_leaves_the_road_ahead_two_thirds_of_the_screen_riding_free_and_on_a_mission()
    {
        using var m = new MissionFixture(ScreenWalkTests.ConsentWithBanner);
        GameplayFixture f = m.Scene;
        m.Engine.Input.SetKey(Key.W, true);
        m.Run(1.5f);
        m.Engine.Input.SetKey(Key.W, false);
        m.Run(0.5f);
        AssertRoadClear(f, "riding free");

        m.AcceptNextOffer();
        m.Run(1f);
        Assert.True(f.Gm.Timer_text_obj!.IsActiveInTree && f.Gm.mapObjNavi!.IsActiveInTree, "no countdown and arrow to look at");
        AssertRoadClear(f, "on a mission");
    }

    private static void AssertRoadClear(GameplayFixture f, string where)
    {
        List<(string Name, RectF Rect)> parts = DrawnParts(f);
        Assert.Contains(parts, p => p.Name == "advert banner");
        Assert.Contains(parts, p => p.Name == "Dash back");
        (float top, float height) = ClearBand(parts);
        string list = string.Join(", ", parts.Select(p => $"{p.Name} {p.Rect}"));
        Assert.True(height >= 720f * 2f / 3f, $"{where}: the clear band is {height} of 720 from {top}: {list}");

        Vector2 vanishing = VanishingPoint(f);
        Assert.InRange(vanishing.Y, top, top + height);
        foreach (RectF banner in ScreenWalkTests.VisibleBanners(f))
        {
            Assert.False(banner.Contains(vanishing), $"{where}: the banner {banner} covers the vanishing point {vanishing}");
        }
    }

    [Fact]
    public void The_HUD_scale_grows_the_compact_speedometer_from_its_corner_and_the_touch_layout_keeps_it_off_the_pedals()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        UiSystem ui = f.Engine.Ui;
        SceneObject dash = f.Engine.FindObject("Dashboard")!;
        RectF normal = ui.LaidOutRect(dash)!.Value;
        Assert.True(normal.X > 853f && normal.Bottom > 700f, $"the speedometer is not in the bottom right corner: {normal}");

        PlayerSettings settings = PlayerSettings.Of(f.Engine);
        settings.Set(GameSettings.HudScale, 130);
        f.Run(0.1f);
        RectF big = ui.LaidOutRect(dash)!.Value;
        Assert.Equal(normal.Width * 1.3f, big.Width, 0.5f);
        Assert.Equal(1280f - normal.Right, (1280f - big.Right) / 1.3f, 0.5f);
        Assert.Equal(720f - normal.Bottom, (720f - big.Bottom) / 1.3f, 0.5f);

        // With the on-screen controls the speedometer goes back between them, above the banner.
        settings.Set(GameSettings.HudScale, 100);
        settings.Set(GameSettings.TouchControls, TouchControls.Always);
        f.Run(0.1f);
        RectF between = ui.LaidOutRect(dash)!.Value;
        foreach (string name in SettingsScreens.TouchControlNames)
        {
            RectF c = ui.LaidOutRect(f.Engine.FindObject(name)!)!.Value;
            bool overlap = c.X < between.Right && between.X < c.Right && c.Y < between.Bottom && between.Y < c.Bottom;
            Assert.False(overlap, $"the speedometer {between} lies over {name} {c}");
        }

        settings.Set(GameSettings.TouchControls, TouchControls.Automatic);
        f.Run(0.1f);
        Assert.Equal(normal, ui.LaidOutRect(dash)!.Value);
    }
}
