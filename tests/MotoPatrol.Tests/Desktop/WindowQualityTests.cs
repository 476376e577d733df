/*
 * Checks how WindowQuality turns frame times and the renderer name into a quality level, a scene
 * scale and a permission for shadows, and how the player's own choice limits that. The window
 * tests pass invented times to Frame and read the results back from the engine and from
 * DisplayModes, which share state with the object under test. The settings tests step the panel's
 * row instead and look at the engine level and the stored number. A stored 0 means Automatic, and
 * a stored 5 pins engine level 4.
 */
using MotoPatrol.Desktop.Window;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game;

namespace MotoPatrol.Tests.Desktop;

/// <summary>The window's side of the automatic quality, with made-up frame times and renderer names (no window).</summary>
public sealed class WindowQualityTests
{
    /// <summary>
    /// About 22 frames a second, slow enough that riding at this pace makes the automatic quality
    /// step down.
    /// </summary>
    private const float Slow = 0.045f;

    /// <summary>
    /// Feeds frames until their lengths add up to the given seconds. A frame's length is the larger
    /// of each and AutoQuality.Budget, while the last argument passes each unchanged, so quick work
    /// still fills a whole budget of time.
    /// </summary>
    private static void Frames(WindowQuality q, bool riding, float seconds, float each)
    {
        for (float t = 0f; t < seconds; t += FloatMath.Max(each, AutoQuality.Budget))
        {
            q.Frame(riding, FloatMath.Max(each, AutoQuality.Budget), each);
        }
    }

    /// <summary>
    /// The Radeon string contains "LLVM" too, so that word can't be the test for software
    /// rendering. "SWRast" must match in mixed case, and an unknown name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa DRI SWRast", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("unknown", false)]
    public void The_software_rasterizer_is_known_by_its_renderer_string(string renderer, bool software) =>
        Assert.Equal(software, WindowQuality.IsSoftwareRasterizer(renderer));

    [Fact]
    public void On_a_software_rasterizer_it_starts_low_when_riding_begins_and_slow_frames_take_it_lower()
    {
        using var host = new GameTestHost();
        using var display = new DisplayModes(host.Engine.Log);
        // Starting from the top level makes every later drop visible.
        host.Engine.App.QualityLevel = AppServices.MaxQualityLevel;
        var q = new WindowQuality(host.Engine, display, shadowsAllowed: true, renderer: "llvmpipe (LLVM 15.0.6, 256 bits)");

        // Menus are not measured: nothing changes before the ride.
        Frames(q, riding: false, 10f, Slow);
        Assert.Equal(AppServices.MaxQualityLevel, host.Engine.App.QualityLevel);
        Assert.Equal(1f, display.SceneScale);

        // A single riding frame with little work in it is enough, so the start values come from
        // the renderer name and not from measured slowness.
        q.Frame(riding: true, AutoQuality.Budget, 0.01f);
        Assert.Equal(WindowQuality.SoftwareStartLevel, host.Engine.App.QualityLevel);
        Assert.Equal(WindowQuality.SoftwareStartScale, display.SceneScale, 3);

        // Ten slow seconds must reach the floor of both level and scale, not just go one step
        // below the start.
        Frames(q, riding: true, 10f, Slow);
        Assert.Equal(AppServices.MinQualityLevel, host.Engine.App.QualityLevel);
        Assert.Equal(AutoQuality.MinScale, display.SceneScale, 3);
    }

    [Fact]
    public void A_quality_the_player_chose_holds_and_the_scale_and_shadows_go_back_to_the_players()
    {
        using var host = new GameTestHost();
        using var display = new DisplayModes(host.Engine.Log);
        PlayerSettings settings = PlayerSettings.Of(host.Engine);
        var q = new WindowQuality(host.Engine, display, shadowsAllowed: true, renderer: "a graphics card");
        // No choice is stored yet, so measuring is on and slow riding costs both quality and
        // shadows.
        Frames(q, riding: true, 15f, Slow);
        Assert.True(host.Engine.App.QualityLevel < AppServices.MaxQualityLevel);
        Assert.False(host.Engine.Rendering.Shadows.Allowed);

        settings.Set(MotoPatrol.Game.Settings.Quality, 5);
        // Set stores the choice and ApplyChanged carries it to the engine. The minute of slow
        // frames that follows would lower an automatic level.
        SettingsApplier.ApplyChanged(host.Engine, null, settings, MotoPatrol.Game.Settings.Quality.Key);
        Frames(q, riding: true, 60f, Slow);

        // The stored 5 is one above the engine's level 4. The scale returns to full and shadows to
        // the shadowsAllowed value given at construction.
        Assert.Equal(4, host.Engine.App.QualityLevel);
        Assert.Equal(1f, display.SceneScale);
        Assert.True(host.Engine.Rendering.Shadows.Allowed);

        // Something else setting the level (an old saved level, the first run's pick) does not override the choice.
        host.Engine.App.QualityLevel = 1;
        // One frame must be enough to put the chosen level back, even though this frame is slow.
        q.Frame(riding: true, Slow, Slow);
        Assert.Equal(4, host.Engine.App.QualityLevel);

        // Back to Automatic, it measures again from where the level is.
        settings.Set(MotoPatrol.Game.Settings.Quality, 0);
        // ApplyChanged isn't called for the 0, so the riding frames alone must pick up the return
        // to Automatic.
        Frames(q, riding: true, 15f, Slow);
        Assert.True(host.Engine.App.QualityLevel < AppServices.MaxQualityLevel);
    }

    [Fact]
    public void The_players_resolution_scale_stays_the_ceiling()
    {
        using var host = new GameTestHost();
        using var display = new DisplayModes(host.Engine.Log);
        PlayerSettings settings = PlayerSettings.Of(host.Engine);
        settings.Set(MotoPatrol.Game.Settings.RenderScale, 70);
        // The setting is in percent and the display takes a fraction, so both are set by hand to
        // the same 70 %.
        display.SetRenderScale(0.7f);
        var q = new WindowQuality(host.Engine, display, shadowsAllowed: true, renderer: "a graphics card");
        // Two minutes of very light frames give every reason to raise the scale, which still has
        // to stop at 0.7 and not at 1.
        Frames(q, riding: true, 120f, 0.004f);
        Assert.Equal(0.7f, display.SceneScale, 3);
        Assert.Equal(AppServices.MaxQualityLevel, host.Engine.App.QualityLevel);
    }
}

/// <summary>The quality row of the settings panel.</summary>
public sealed class QualitySettingTests
{
    [Fact]
    public void The_quality_row_starts_on_Automatic_and_a_chosen_level_is_set_at_once_and_kept()
    {
        using var f = new MotoPatrol.Tests.Game.Flow.GameplayFixture();
        f.StartRiding();
        SettingsPanel panel = f.Gm.settingsPanel!;
        // Searches pages 0 to 4 for the label, so the row may move between them; Single fails if
        // it is missing or appears twice.
        SettingsRow row = Enumerable.Range(0, 5).SelectMany(panel.Rows).Single(r => r.Label == "Quality");
        int level = f.Engine.App.QualityLevel;
        Assert.Equal($"Automatic (now {f.Engine.App.QualityLevelNames[level]})", row.Value!());

        // No frame runs between the step and the checks, so the row itself has to apply the level.
        row.Step!(1);
        Assert.Equal("Lowest", row.Value!());
        Assert.Equal(AppServices.MinQualityLevel, f.Engine.App.QualityLevel);

        // Left from Lowest is Automatic again (the level stays until the window measures), then Highest.
        row.Step!(-1);
        Assert.StartsWith("Automatic", row.Value!());
        Assert.Equal(AppServices.MinQualityLevel, f.Engine.App.QualityLevel);
        row.Step!(-1);
        Assert.Equal("Highest", row.Value!());
        Assert.Equal(AppServices.MaxQualityLevel, f.Engine.App.QualityLevel);
        Assert.Equal(5, PlayerSettings.Of(f.Engine).Get(MotoPatrol.Game.Settings.Quality));
    }

    [Fact]
    public void A_settings_file_from_before_keeps_its_multisampling_and_its_old_default_becomes_Automatic()
    {
        // Files written before stored 0 for off (the default) and 1 for multisampling.
        Assert.Equal(1, MotoPatrol.Game.Settings.AntiAliasingMultisample);
        // Settings files hold the bare number, so the meaning of 1 can't move without changing
        // what existing files select.
        Assert.StartsWith("4x multisample", MotoPatrol.Game.Settings.AntiAliasing.Format(1));
        // A stored 0 is the same number as the default, which is why it now reads as Automatic.
        Assert.Equal("Automatic", MotoPatrol.Game.Settings.AntiAliasing.Format(MotoPatrol.Game.Settings.AntiAliasing.Default));
        Assert.Equal(0, MotoPatrol.Game.Settings.AntiAliasing.Default);
    }
}
