/*
 * Tests the time of day and what follows from it. SkyAt is checked as a plain function of the
 * hour. The TimeOfDay component is then run in a bare host, where Choose changes the look and the
 * night lamps follow in the next frames. The last class lets the cycle run in the real gameplay
 * scene, where the hour moves on during a ride.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Effects;

public sealed class TimeOfDayTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Equal bounds demand an exact value, as for day and night. Dusk lies between them and gets a
    /// range.
    /// </summary>
    [Theory]
    [InlineData(TimeOfDay.DayHour, 0f, 0f)]
    [InlineData(TimeOfDay.NightHour, 1f, 1f)]
    [InlineData(3f, 1f, 1f)]
    [InlineData(TimeOfDay.DuskHour, 0.4f, 0.7f)]
    public void EachHourHasItsDarkness(float hour, float least, float most)
    {
        Assert.InRange(TimeOfDay.SkyAt(hour).Darkness, least, most);
    }

    [Fact]
    public void TheLightDimsFromDayThroughDuskToNight()
    {
        TimeOfDay.Sky day = TimeOfDay.SkyAt(TimeOfDay.DayHour);
        TimeOfDay.Sky dusk = TimeOfDay.SkyAt(TimeOfDay.DuskHour);
        TimeOfDay.Sky night = TimeOfDay.SkyAt(TimeOfDay.NightHour);

        Assert.True(day.SunIntensity > dusk.SunIntensity && dusk.SunIntensity > night.SunIntensity);
        Assert.True(Luma(day.Top) > Luma(dusk.Top) && Luma(dusk.Top) > Luma(night.Top));
        // More red than blue is what counts as warm here.
        Assert.True(dusk.Horizon.R > dusk.Horizon.B, "the dusk horizon is not warm");
        // The key moments join up: no jump between 23:59 and midnight.
        Assert.Equal(TimeOfDay.SkyAt(23.999f).Darkness, TimeOfDay.SkyAt(0f).Darkness, 3);
    }

    /// <summary>
    /// Weighs green most and blue least, as the eye does. The weights add up to 1, so white gives 1
    /// and black 0.
    /// </summary>
    private static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [Fact]
    public void ChoosingNightLightsTheLampsAndDayPutsThemOut()
    {
        SceneObject clock = _host.Engine.CreateObject("Time of day");
        var time = clock.Add<TimeOfDay>();
        SceneObject lamp = _host.Engine.CreateObject("Lamp");
        // Adds the flare along with the NightLight, which is why the next line can fetch it from
        // the lamp.
        NightLight light = NightGlows.Add(lamp, Color.White, 1.6f);
        var flare = lamp.Get<LensFlare>()!;
        _host.Run(0.1f);
        Assert.Equal(0f, flare.Brightness);

        time.Choose(TimeOfDay.Look.Night);
        // Choose alone does not reach the lamps; the environment and the flares are updated as
        // frames run.
        _host.Run(0.1f);

        RenderEnvironment env = _host.Engine.Rendering.Environment;
        Assert.Equal(1f, env.NightGlow);
        Assert.True(env.SunIntensity < 0.2f);
        Assert.Equal(light.nightBrightness, flare.Brightness);

        time.Choose(TimeOfDay.Look.Day);
        _host.Run(0.1f);
        Assert.Equal(0f, env.NightGlow);
        Assert.Equal(0f, flare.Brightness);
    }

    [Fact]
    public void LightsOffWhileTheHourChangesCatchUpWhenEnabledAndTheOthersStillFollow()
    {
        var time = _host.Engine.CreateObject("Time of day").Add<TimeOfDay>();
        var lamps = new LensFlare[4];
        for (int i = 0; i < lamps.Length; i++)
        {
            SceneObject lamp = _host.Engine.CreateObject("Lamp " + i);
            NightGlows.Add(lamp, Color.White, 1f);
            lamps[i] = lamp.Get<LensFlare>()!;
        }

        _host.Run(0.1f);
        // Out of the middle of the list, so that the last one takes its place.
        lamps[1].Object.SetActive(false);
        time.Choose(TimeOfDay.Look.Night);
        _host.Run(0.1f);
        // The disabled lamp keeps its daytime 0 while the three others light up.
        Assert.Equal(new[] { 1f, 0f, 1f, 1f }, lamps.Select(f => f.Brightness));

        lamps[1].Object.SetActive(true);
        // No frame runs after SetActive, so the lamp must take the current glow in the act of
        // being enabled.
        Assert.Equal(1f, lamps[1].Brightness);

        lamps[3].Object.SetActive(false);
        time.Choose(TimeOfDay.Look.Day);
        _host.Run(0.1f);
        // Lamp 3 was switched off while lit and keeps its 1. Lamp 1 goes dark with the rest, which
        // shows that it follows the hour again after being enabled.
        Assert.Equal(new[] { 0f, 0f, 0f, 1f }, lamps.Select(f => f.Brightness));
    }

    [Fact]
    public void TheSavedChoiceIsTakenUp()
    {
        // Saved before the component exists, since it takes up the choice when it starts.
        _host.Prefs.SetInt(TimeOfDay.PreferenceKey, (int)TimeOfDay.Look.Dusk);
        var time = _host.Engine.CreateObject("Time of day").Add<TimeOfDay>();
        _host.Run(0.1f);

        Assert.Equal(TimeOfDay.DuskHour, time.Hour);
        Assert.False(time.Cycle);
    }
}

/// <summary>The slow day of the cycle, in the real gameplay scene.</summary>
public sealed class DayCycleTests : IDisposable
{
    /// <summary>
    /// The preference is set in the fixture's callback, so the scene starts with the cycle already
    /// chosen.
    /// </summary>
    private readonly GameplayFixture _game = new(p => p.SetInt(TimeOfDay.PreferenceKey, (int)TimeOfDay.Look.Cycling));

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheHourMovesOnOnlyWhileRidingFree()
    {
        TimeOfDay time = _game.Engine.FindFirst<TimeOfDay>()!;
        Assert.True(time.Cycle);
        float start = time.Hour;
        _game.Run(2f);
        Assert.Equal(start, time.Hour);

        _game.StartRiding();
        // Read again after StartRiding, so that time passing during the start is not counted in
        // the ten seconds. The expected hour is a plain sum without a wrap at 24, so the ride must
        // not cross midnight.
        float riding = time.Hour;
        _game.Run(10f);

        // A whole day in 24 minutes: 10 s of riding is a sixth of an hour.
        Assert.Equal(riding + 10f / 60f, time.Hour, 2);
    }
}
