/*
 * Tests the audio system mostly without a sound device: silent clips run on game time as the
 * engine is stepped, and the results are read from the sources, the voice count and the recorded
 * events. Sources and direct calls on engine.Audio both feed that one event list. The tests about
 * loading and mixing attach a FakeBackend, which records what a device would have been told. A
 * test that checks what reaches the device while a voice is playing must run a frame after
 * changing the volume, pitch or mute.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Audio;

public class AudioSystemTests
{
    private const float Dt = 1f / 50f;

    private static GameEngine NewEngine() => new(1, new DiagnosticLog { WriteToConsole = false });

    /// <summary>
    /// At 1000 samples a second the sample count is the length in milliseconds: 0.5 s gives 500
    /// silent samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1000);

    private static void Run(GameEngine engine, float seconds)
    {
        // Rounding matters because a float quotient can land just under a whole number, and a
        // plain cast would then lose a frame. 0.98 s gives 49 frames.
        int frames = (int)FloatMath.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Dt);
        }
    }

    private static AudioSource Source(GameEngine engine, string name, AudioClip clip)
    {
        AudioSource s = engine.CreateObject(name).Add<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void A_clip_plays_until_its_end_in_game_time_unless_it_loops()
    {
        GameEngine engine = NewEngine();
        AudioSource once = Source(engine, "Horn", Clip("horn", 0.5f));
        AudioSource loop = Source(engine, "Siren", Clip("siren", 0.5f));
        loop.Loop = true;
        engine.Frame(Dt);

        once.Play();
        loop.Play();
        Assert.True(once.IsPlaying);
        Run(engine, 0.4f);
        Assert.True(once.IsPlaying);
        // Twenty frames of 0.02 s advance the clip by exactly the game time that has passed since
        // Play.
        Assert.Equal(0.4f, once.Time, 3);
        // Six more frames bring the total to 0.52 s, just past the 0.5 s end.
        Run(engine, 0.12f);
        Assert.False(once.IsPlaying);
        Run(engine, 2f);
        Assert.True(loop.IsPlaying);

        // With time standing still, three seconds of frames don't move the clip, so it still needs
        // its full length afterwards.
        engine.Time.TimeScale = 0f;
        once.Play();
        Run(engine, 3f);
        Assert.True(once.IsPlaying);
        engine.Time.TimeScale = 1f;
        Run(engine, 0.52f);
        Assert.False(once.IsPlaying);

        loop.Stop();
        Assert.False(loop.IsPlaying);
        // The three plays are Horn, Siren and Horn again. A clip that reaches its own end records
        // nothing; the one Stop comes from the explicit call on the siren.
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Play, AudioEventKind.Play, AudioEventKind.Stop },
            engine.Audio.Events.Select(e => e.Kind));
        Assert.Equal("Siren", engine.Audio.Events[^1].SourceName);
    }

    [Fact]
    public void A_delayed_play_starts_after_its_game_time_delay_and_waits_while_time_stands_still()
    {
        GameEngine engine = NewEngine();
        AudioSource s = Source(engine, "Announcer", Clip("go", 0.3f));
        engine.Frame(Dt);
        float start = engine.Time.Time;

        s.PlayAfter(1f);
        // 49 frames leave the delay 0.02 s short. The frozen 5 s don't count towards it, and two
        // more frames reach 1.02 s.
        Run(engine, 0.98f);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsWaiting);
        engine.Time.TimeScale = 0f;
        Run(engine, 5f);
        Assert.False(s.IsPlaying);
        engine.Time.TimeScale = 1f;
        Run(engine, 0.04f);
        Assert.True(s.IsPlaying);

        AudioEvent delayed = engine.Audio.Events[0];
        AudioEvent played = engine.Audio.Events[1];
        Assert.Equal((AudioEventKind.PlayAfter, "go", 1f), (delayed.Kind, delayed.ClipName, delayed.Delay));
        Assert.Equal(AudioEventKind.Play, played.Kind);
        // The start falls on a frame, so it may come up to one Dt late; the small margin below 1
        // allows for float rounding.
        Assert.InRange(played.Time - start, 1f - 1e-4f, 1f + Dt);
    }

    [Fact]
    public void One_shots_play_on_top_and_are_recorded_with_their_volume()
    {
        GameEngine engine = NewEngine();
        AudioSource s = Source(engine, "Bike", Clip("engine", 1f));
        s.Volume = 0.5f;
        s.Loop = true;
        s.Play();
        s.PlayOnce(Clip("hit", 0.1f), 0.8f);
        s.PlayOnce(Clip("hit", 0.1f), 0.8f);
        engine.Audio.PlayOnce(Clip("click", 0.05f), 0.3f);

        // The looping engine clip, two hits and the click hold a voice each: a one-shot neither
        // replaces the main clip nor another one-shot. The click has no source, yet it counts
        // among the three OneShot events.
        Assert.Equal(4, engine.Audio.PlayingVoiceCount);
        Assert.Equal(3, engine.Audio.CountEvents(AudioEventKind.OneShot));
        AudioEvent hit = engine.Audio.Events.First(e => e.ClipName == "hit");
        // The recorded volume is the source's times the call's: 0.5 * 0.8 = 0.4.
        Assert.Equal(("Bike", 0.4f), (hit.SourceName, hit.Volume));
        // 0.2 s outlasts the 0.1 s hits and the 0.05 s click, which leaves the loop.
        Run(engine, 0.2f);
        Assert.Equal(1, engine.Audio.PlayingVoiceCount);
        Assert.True(s.IsPlaying);
    }

    /// <summary>More sounds at once than ever before, up to the most there can be, take voices made ahead.</summary>
    [Fact]
    public void As_many_sounds_at_once_as_there_can_be_allocate_nothing()
    {
        GameEngine engine = NewEngine();
        AudioClip clip = Clip("crash", 1f);
        AudioSource source = Source(engine, "Crash", clip);
        engine.Frame(Dt);
        // This first play gets one-time work such as preparing the clip out of the way, and the
        // 1.1 s run lets it end, so the loop below can ask for the full MaxVoices.
        source.PlayOnce(clip, 1f);
        Run(engine, 1.1f);

        // The counter covers this thread alone, so tests running in parallel don't disturb it.
        // Nothing else may allocate before the second reading, which is why the clip is made
        // beforehand and the checks come later.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AudioSystem.MaxVoices; i++)
        {
            source.PlayOnce(clip, 0.5f);
        }

        engine.Frame(Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(engine.Audio.IsClipPlaying("crash"));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_disabled_source_or_inactive_object_does_not_play_and_disabling_stops_it()
    {
        GameEngine engine = NewEngine();
        AudioSource s = Source(engine, "Radio", Clip("music", 5f));
        s.Enabled = false;
        // Calls on a disabled source are dropped rather than kept for later, as the event counts
        // at the end confirm.
        s.Play();
        s.PlayOnce(Clip("beep", 1f));
        Assert.False(s.IsPlaying);

        s.Enabled = true;
        s.Play();
        Assert.True(s.IsPlaying);
        s.Object.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Object.SetActive(true);
        s.PlayOnStart = true;
        // Enabling again starts the clip at once because PlayOnStart is now set; no frame is
        // needed.
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        // The two plays are the explicit one and the PlayOnStart one. Reactivating the object
        // added none, since PlayOnStart was still false then.
        Assert.Equal(2, engine.Audio.CountEvents(AudioEventKind.Play));
        Assert.Equal(0, engine.Audio.CountEvents(AudioEventKind.OneShot));
    }

    [Fact]
    public void The_backend_gets_each_clip_once_and_volumes_scaled_by_the_listener()
    {
        GameEngine engine = NewEngine();
        var backend = new FakeBackend();
        engine.Audio.AttachBackend(backend);
        AudioClip siren = Clip("siren", 1f);
        AudioSource s = Source(engine, "Siren", siren);
        s.Loop = true;
        s.Volume = 0.8f;
        engine.Audio.ListenerVolume = 0.5f;

        s.Play();
        // The device gets the source's volume times the listener's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, backend.Volume[backend.LastVoice], 4);
        Assert.True(backend.Looping[backend.LastVoice]);

        engine.Audio.ListenerVolume = 0f;
        // The voice is already playing, so the new listener volume is looked for in the backend
        // after a frame.
        engine.Frame(Dt);
        Assert.Equal(0f, backend.Volume[backend.LastVoice]);
        engine.Audio.ListenerVolume = 1f;
        s.Volume = 0.6f;
        s.Pitch = 1.5f;
        engine.Frame(Dt);
        Assert.Equal(0.6f, backend.Volume[backend.LastVoice], 4);
        Assert.Equal(1.5f, backend.Pitch[backend.LastVoice], 4);
        s.Mute = true;
        engine.Frame(Dt);
        Assert.Equal(0f, backend.Volume[backend.LastVoice]);

        // Playing again must stop the old voice and take one with another number. With the
        // one-shot, that makes two playing, and the shared clip is still loaded once.
        int first = backend.LastVoice;
        s.Play();
        s.PlayOnce(siren, 0.5f);
        Assert.Equal(1, backend.Loads);
        Assert.DoesNotContain(first, backend.Playing);
        Assert.Equal(2, backend.Playing.Count);

        // Stop ends the source's one-shots along with its main clip.
        s.Stop();
        Assert.Empty(backend.Playing);
    }

    /// <summary>
    /// A clip asked to be ready, or on a source when it is enabled, is in the device before its
    /// first play (asked for before a device is attached, it is loaded when one is), once; a clip
    /// nobody asked for still loads at its first play.
    /// </summary>
    [Fact]
    public void Clips_prepared_or_on_an_enabled_source_are_loaded_before_their_first_play_and_once()
    {
        GameEngine engine = NewEngine();
        AudioClip early = Clip("early", 1f);
        AudioClip horn = Clip("horn", 1f);
        AudioClip late = Clip("late", 1f);
        engine.Audio.Prepare(early);
        var backend = new FakeBackend();
        engine.Audio.AttachBackend(backend);
        Assert.Equal(["early"], backend.Loaded);

        SceneObject o = engine.CreateObject("Horn");
        // The object is inactive while the source gets its clip, so nothing is loaded until
        // activation enables the source.
        o.SetActive(false);
        var source = o.Add<AudioSource>();
        source.Clip = horn;
        Assert.Equal(["early"], backend.Loaded);
        o.SetActive(true);
        Assert.Equal(["early", "horn"], backend.Loaded);

        // Preparing a loaded clip again and then playing it must not load it a second time.
        engine.Audio.Prepare(early);
        source.Play();
        source.PlayOnce(early);
        Assert.Equal(2, backend.Playing.Count);
        Assert.Equal(["early", "horn"], backend.Loaded);
        source.PlayOnce(late);
        Assert.Equal(["early", "horn", "late"], backend.Loaded);
    }

    [Fact]
    public void Recorded_events_are_bounded_and_keep_the_latest()
    {
        GameEngine engine = NewEngine();
        engine.Audio.EventCapacity = 8;
        for (int i = 0; i < 20; i++)
        {
            engine.Audio.PlayOnce(Clip("c" + i, 0.01f));
        }

        Assert.Equal(8, engine.Audio.Events.Count);
        // Twenty events in room for eight push out c0 to c11, so the list runs from c12 to c19,
        // oldest first.
        Assert.Equal("c12", engine.Audio.Events[0].ClipName);
        Assert.Equal("c19", engine.Audio.Events[^1].ClipName);
    }

    /// <summary>
    /// Stands in for a sound device by remembering the last values sent for each voice. The caller
    /// picks voice numbers, while Load hands out clip handles. A voice counts as playing until Stop
    /// is called, because no clip ends by itself here.
    /// </summary>
    private sealed class FakeBackend : IAudioBackend
    {
        public readonly Dictionary<int, float> Volume = new();
        public readonly Dictionary<int, float> Pitch = new();
        public readonly Dictionary<int, bool> Looping = new();
        public readonly HashSet<int> Playing = new();
        public int Loads;
        public int LastVoice;

        public readonly List<string> Loaded = new();

        public int Load(AudioClip clip)
        {
            Loaded.Add(clip.Name);
            // The load count doubles as the handle, so handles start at 1 and are not reused.
            return ++Loads;
        }

        public void Unload(int clipHandle)
        {
        }

        public void Play(int voice, int clipHandle, float volume, float pitch, bool loop)
        {
            LastVoice = voice;
            Volume[voice] = volume;
            Pitch[voice] = pitch;
            Looping[voice] = loop;
            Playing.Add(voice);
        }

        public void SetVolume(int voice, float volume) => Volume[voice] = volume;

        public void SetPitch(int voice, float pitch) => Pitch[voice] = pitch;

        public void Stop(int voice) => Playing.Remove(voice);

        public bool IsPlaying(int voice) => Playing.Contains(voice);

        public void Update()
        {
        }
    }
}
