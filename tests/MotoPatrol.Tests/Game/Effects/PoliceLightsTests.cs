/*
 * Tests the police siren: the table of flash intervals, the timers that flip the lights, the
 * delayed start of the sound and the ways of switching it all off and on. Rig builds a small scene
 * around one policeSirens component, and the scene's name decides whether the siren may sound.
 * Tests that count phases step the engine frame by frame with Dt, while the others run the host
 * for a number of seconds. The last class presses the real button in the gameplay scene.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Effects;

public sealed class PoliceLightsTests : IDisposable
{
    // A step that binary floats hold exactly, so a 0.2 s phase is always 13 frames (0.203 s).
    private const float Dt = 1f / 64f;

    private readonly GameTestHost _host = new();

    private GameEngine Engine => _host.Engine;

    public void Dispose() => _host.Dispose();

    /// <summary>Loads a scene of the given name holding one motorbike's siren with lights of these start brightnesses.</summary>
    private policeSirens Rig(string sceneName, params float[] startBrightness)
    {
        // Filled in by the scene callback, which runs while LoadSceneNow builds the scene, so it
        // is set by the time it is returned. The lights are added to Sirens inside the same
        // callback, because callers read Timings straight after the load.
        policeSirens? made = null;
        Engine.Scenes.Register(5, sceneName, e =>
        {
            SceneObject siren = e.CreateObject("Siren");
            var audio = siren.Add<AudioSource>();
            // Silent samples are enough, as the tests look at the state of the source and not at
            // what it plays.
            audio.Clip = AudioClip.FromSamples("tone", new float[4410]);
            audio.Loop = true;
            var ps = siren.Add<policeSirens>();
            for (int i = 0; i < startBrightness.Length; i++)
            {
                SceneObject lamp = e.CreateObject("Lamp " + i, siren.Transform);
                var flare = lamp.Add<LensFlare>();
                flare.Brightness = startBrightness[i];
                ps.Sirens.Add(flare);
            }

            made = ps;
        });
        Engine.LoadSceneNow(5);
        return made!;
    }

    [Theory]
    [InlineData(1, 0, 0.2f)]
    [InlineData(1, 7, 0.2f)]
    [InlineData(2, 3, 0.15f)]
    [InlineData(3, 1, 0f)]
    [InlineData(4, 2, 0.35f)]
    [InlineData(5, 0, 0f)]
    [InlineData(5, 4, 0.15f)]
    [InlineData(5, 5, 0.25f)]
    [InlineData(6, 1, 0f)]
    [InlineData(6, 2, 0.25f)]
    [InlineData(6, 9, 0.5f)]
    public void TimingTableGivesEachLightItsInterval(int pattern, int light, float interval)
    {
        Assert.Equal(interval, policeSirens.IntervalFor(pattern, light));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void PatternsWithoutARowLeaveTheTimer(int pattern)
    {
        // Null means the pattern has no row. That differs from an interval of 0, which several
        // rows of the table do hold.
        Assert.Null(policeSirens.IntervalFor(pattern, 0));
    }

    [Fact]
    public void AllLightsFlipTogetherInPhasesOfPointTwoSeconds()
    {
        policeSirens ps = Rig(GameScenes.GameplaySceneName, 0.5f, 0f, 0.5f, 0f, 0.5f);
        Assert.Equal(1, ps.VehicleId);
        Assert.All(ps.Timings, t => Assert.True(t.enabled));

        var flips = new List<int>();
        // ToArray takes a snapshot. Without it the query would read the lights again at the
        // comparison and find no change.
        float[] last = ps.Sirens.Select(s => s.Brightness).ToArray();
        // Six phases of 13 frames. The expected flips also show that a timer restarts from its
        // full interval: if the 0.003 s overrun were carried over, the sixth flip would come at
        // 1.2 s, in frame 77 instead of 78.
        for (int frame = 1; frame <= 13 * 6; frame++)
        {
            Engine.Frame(Dt);
            float[] now = ps.Sirens.Select(s => s.Brightness).ToArray();
            int changed = now.Where((b, i) => b != last[i]).Count();
            Assert.True(changed == 0 || changed == now.Length, $"only {changed} of {now.Length} lights flipped in frame {frame}");
            if (changed > 0)
            {
                flips.Add(frame);
            }

            last = now;
        }

        // Each phase ends in the first frame after its 0.2 s: frame 13 (0.203 s), 26, ...
        Assert.Equal(new[] { 13, 26, 39, 52, 65, 78 }, flips);
    }

    [Fact]
    public void ALightStartingDarkFirstLightsUpAndOneStartingLitGoesDark()
    {
        policeSirens ps = Rig(GameScenes.GameplaySceneName, 0f, 1f);

        for (int i = 0; i < 13; i++)
        {
            Engine.Frame(Dt);
        }

        // A dark light comes on at the component's own brightness, whatever the other lights
        // started with.
        Assert.Equal(ps.brightness, ps.Sirens[0].Brightness);
        Assert.Equal(0f, ps.Sirens[1].Brightness);
    }

    [Fact]
    public void ReArmingResetsEveryTimerToItsInterval()
    {
        policeSirens ps = Rig(GameScenes.GameplaySceneName, 0.5f, 0.5f);
        // Any value away from 0.2 would do; it makes the reset visible.
        ps.Timings[0].timer = 3f;

        // Re-arming with the pattern the component runs (1) resets the timer to 0.2.
        ps.SirenCounterReset(false);

        Assert.Equal(0.2f, ps.Timings[0].timer);
        // Re-arming reuses the timers and must not append a second set for the same two lights.
        Assert.Equal(2, ps.Timings.Count);
    }

    [Fact]
    public void InTheGameplaySceneTheSirenSoundsASecondAfterCreation()
    {
        policeSirens ps = Rig(GameScenes.GameplaySceneName, 0.5f);

        Assert.True(ps.SirenAudio!.IsWaiting);
        Assert.False(ps.SirenAudio.IsPlaying);
        // The runs stop at 0.9 s and 1.1 s, on either side of the one-second delay.
        _host.Run(0.9f);
        Assert.False(ps.SirenAudio.IsPlaying);
        _host.Run(0.2f);
        Assert.True(ps.SirenAudio.IsPlaying);
    }

    [Fact]
    public void OutsideTheGameplaySceneTheSirenIsSilencedButTheLightsFlash()
    {
        policeSirens ps = Rig(GameScenes.StartSceneName, 0.5f, 0f);

        Assert.True(ps.moop_enabled);
        Assert.False(ps.SirenAudio!.Enabled);
        // Twice the start delay of the gameplay scene, so the silence cannot be a siren that is
        // still waiting.
        _host.Run(2f);
        Assert.False(ps.SirenAudio.IsPlaying);
        Assert.False(ps.SirenAudio.IsWaiting);
        Assert.NotEqual(ps.Sirens[0].Brightness, ps.Sirens[1].Brightness);

        float before = ps.Sirens[0].Brightness;
        // Longer than one 0.2 s phase but shorter than two, since a second flip would bring the
        // old brightness back.
        _host.Run(0.22f);
        Assert.NotEqual(before, ps.Sirens[0].Brightness);
    }

    [Fact]
    public void WhileOffTheTimersStandStillAndResumeWhereTheyWere()
    {
        policeSirens ps = Rig(GameScenes.GameplaySceneName, 0.5f);
        // Five frames are 0.078 s: the timer has partly run down, but the first flip is still
        // ahead.
        for (int i = 0; i < 5; i++)
        {
            Engine.Frame(Dt);
        }

        float left = ps.Timings[0].timer;
        // Sets the flag alone. ToggleSirens would also disable the glows and the audio source.
        ps.moop_enabled = false;
        _host.Run(1f);

        Assert.Equal(left, ps.Timings[0].timer);
        Assert.Equal(0.5f, ps.Sirens[0].Brightness);
    }

    [Fact]
    public void ToggleSwitchesTheGlowsAndSoundAtOnce()
    {
        policeSirens ps = Rig(GameScenes.GameplaySceneName, 0.5f, 0f);

        ps.ToggleSirens();
        Assert.False(ps.moop_enabled);
        Assert.All(ps.Sirens, s => Assert.False(s.Enabled));
        Assert.False(ps.SirenAudio!.Enabled);

        ps.ToggleSirens();
        Assert.All(ps.Sirens, s => Assert.True(s.Enabled));
        // Playing with no time run in between, unlike the delayed start after the scene loads.
        Assert.True(ps.SirenAudio.IsPlaying);
    }

    [Fact]
    public void AlarmOffAndOnActOnlyWhileSwitchedOn()
    {
        policeSirens ps = Rig(GameScenes.GameplaySceneName, 0.5f);
        _host.Run(1.1f);

        ps.AlarmOff();
        Assert.False(ps.SirenAudio!.IsPlaying);
        ps.AlarmOn();
        // AlarmOn is given the same 1.1 s as the first start before the sound is checked.
        _host.Run(1.1f);
        Assert.True(ps.SirenAudio.IsPlaying);

        // Clearing the flag leaves the sound running, so a sound that still plays after AlarmOff
        // shows that the call did nothing.
        ps.moop_enabled = false;
        ps.AlarmOff();
        Assert.True(ps.SirenAudio.IsPlaying);
    }

    [Fact]
    public void WithoutLightsTheUpdateDoesNothingAndTheButtonSwitchesOnlyTheSound()
    {
        // With no brightness given, Sirens stays empty. The run that follows takes the update
        // through many frames with nothing to flip.
        policeSirens ps = Rig(GameScenes.GameplaySceneName);
        _host.Run(1.1f);

        ps.AlarmSet();

        Assert.Empty(ps.Timings);
        Assert.False(ps.moop_enabled);
        Assert.False(ps.SirenAudio!.IsPlaying);
    }
}

/// <summary>The siren button in the real gameplay scene.</summary>
public sealed class SirenButtonTests : IDisposable
{
    private readonly GameplayFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheButtonSwitchesLightsSoundAndPicturesTogether()
    {
        _game.StartRiding();
        GameManager gm = _game.Gm;
        policeSirens ps = gm.PS!;
        Assert.NotEmpty(ps.Sirens);
        _game.Run(1.1f);
        Assert.True(ps.SirenAudio!.IsPlaying);

        Assert.True(_game.Engine.Ui.PressButton("Siren button"));

        Assert.False(ps.moop_enabled);
        Assert.False(ps.SirenAudio.IsPlaying);
        // The pictures show the opposite of the current state: with the siren off, SirenONPng is
        // the visible one.
        Assert.False(gm.SirenOffPng!.IsSelfActive);
        Assert.True(gm.SirenONPng!.IsSelfActive);
        // The button deactivates the lamp objects themselves, where ToggleSirens disables just the
        // flare components.
        Assert.All(ps.Sirens, s => Assert.False(s.Object.IsSelfActive));

        Assert.True(_game.Engine.Ui.PressButton("Siren button"));

        Assert.True(ps.moop_enabled);
        Assert.True(gm.SirenOffPng.IsSelfActive);
        Assert.False(gm.SirenONPng.IsSelfActive);
        Assert.All(ps.Sirens, s => Assert.True(s.Object.IsSelfActive));
        // Switching back on by the button starts the one-second delay again, so the lights return
        // before the sound.
        Assert.False(ps.SirenAudio.IsPlaying);
        _game.Run(1.1f);
        Assert.True(ps.SirenAudio.IsPlaying);
    }
}
