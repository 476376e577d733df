using System.Collections;

namespace MotoPatrol.Engine;

/// <summary>
/// Keeps track of every playing sound (voice) in game time, records what happens in
/// <see cref="Events"/> and drives an <see cref="IAudioBackend"/> when one is attached.
/// </summary>
/// <remarks>
/// <para>At the start of each frame, voices advance by the frame's game time times their pitch;
/// a voice that is not looping ends when it reaches its clip's end, and a delayed play starts
/// once its time has come. After the frame's work, volumes and pitches that changed are sent to
/// the backend: volume sent = source volume × one-shot scale × listener volume (0 when muted).</para>
/// <para>At most <see cref="MaxVoices"/> voices play; beyond that the oldest one-shot gives way.</para>
/// </remarks>
public sealed class AudioSystem : IFrameSystem
{
    /// <summary>Most voices playing or waiting at once.</summary>
    public const int MaxVoices = 64;

    /// <summary>
    /// Slack in seconds for delayed plays, so rounding in the time sum can't hold a start back a
    /// whole frame: a voice due at 1.5 starts when the clock reads 1.499995.
    /// </summary>
    private const double StartTolerance = 1e-5;

    private readonly GameEngine _engine;
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _pool = new();
    private readonly Dictionary<AudioClip, int> _loaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Clips asked to be ready before their first play (<see cref="Prepare"/>), loaded into every backend attached.</summary>
    private readonly HashSet<AudioClip> _prepared = new(ReferenceEqualityComparer.Instance);
    private readonly EventLog _events = new(512);
    private IAudioBackend? _backend;
    private float _listenerVolume = 1f;
    private readonly float[] _groupVolumes = [1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f];

    /// <summary>Number of volume groups a clip can belong to (<see cref="AudioClip.VolumeGroup"/>).</summary>
    public const int VolumeGroupCount = 8;

    /// <summary>The volume of a group, 0..1 (1 unless set); out-of-range groups read 1.</summary>
    public float GetGroupVolume(int group) => (uint)group < VolumeGroupCount ? _groupVolumes[group] : 1f;

    /// <summary>Sets the volume of a group, 0..1; playing voices follow from the next frame.</summary>
    public void SetGroupVolume(int group, float volume)
    {
        // The cast turns a negative group into a huge number, so one comparison rejects both ends
        // of the range; such calls are ignored.
        if ((uint)group < VolumeGroupCount)
        {
            // NaN passes through Math.Clamp unchanged, so values that aren't finite are turned
            // into silence first.
            _groupVolumes[group] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        }
    }
    /// <summary>
    /// Goes up for each new voice, including recycled Voice objects, so the backend can tell a new
    /// sound from the one that used the object before.
    /// </summary>
    private int _nextVoiceId = 1;

    internal AudioSystem(GameEngine engine)
    {
        _engine = engine;

        // Every voice there can be, made now: the first time more sounds play at once than ever
        // before (a pile-up of crashes, horns and sparks) then takes voices already made.
        _voices.EnsureCapacity(MaxVoices);
        _pool.EnsureCapacity(MaxVoices);
        for (int i = 0; i < MaxVoices; i++)
        {
            _pool.Push(new Voice());
        }
    }

    /// <summary>Overall volume 0..1 applied to every voice (the game sets 0 while paused).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The attached backend, or null (headless).</summary>
    public IAudioBackend? Backend => _backend;

    /// <summary>Recorded events, oldest first; the oldest are dropped beyond <see cref="EventCapacity"/>.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>How many events are kept.</summary>
    public int EventCapacity
    {
        get => _events.Capacity;
        // The ring computes slots modulo its length, so a capacity of 0 would divide by zero; 1 is
        // the least allowed.
        set => _events.Resize(Math.Max(1, value));
    }

    /// <summary>Voices playing now (not counting delayed plays still waiting).</summary>
    public int PlayingVoiceCount
    {
        get
        {
            int n = 0;
            foreach (Voice v in _voices)
            {
                if (v.Started)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Attaches (or with null detaches) the backend; voices playing go on from the start on the new one.</summary>
    public void AttachBackend(IAudioBackend? backend)
    {
        if (_backend is not null)
        {
            foreach (Voice v in _voices)
            {
                if (v.Started)
                {
                    Guard(() => _backend.Stop(v.Id));
                }
            }

            foreach (int handle in _loaded.Values)
            {
                if (handle >= 0)
                {
                    Guard(() => _backend.Unload(handle));
                }
            }
        }

        _loaded.Clear();
        _backend = backend;
        if (backend is not null)
        {
            foreach (AudioClip clip in _prepared)
            {
                HandleOf(clip);
            }
        }

        foreach (Voice v in _voices)
        {
            if (v.Started)
            {
                SendPlay(v);
            }
        }
    }

    /// <summary>
    /// Gets <paramref name="clip"/> into the sound device now rather than at its first play: the
    /// first crash or the first burning vehicle of a ride would otherwise convert and upload its
    /// sound in that frame. A clip asked for before a device is attached is loaded when one is.
    /// </summary>
    public void Prepare(AudioClip? clip)
    {
        if (clip is not null && _prepared.Add(clip) && _backend is not null)
        {
            HandleOf(clip);
        }
    }

    /// <summary>Forgets the recorded events.</summary>
    public void ClearEvents() => _events.Clear();

    /// <summary>Number of recorded events of a kind, optionally only for one clip name.</summary>
    public int CountEvents(AudioEventKind kind, string? clipName = null)
    {
        int n = 0;
        for (int i = 0; i < _events.Count; i++)
        {
            AudioEvent e = _events[i];
            if (e.Kind == kind && (clipName is null || e.ClipName == clipName))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Plays a clip once without a source (interface sounds).</summary>
    public void PlayOnce(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The null check comes before this call because NewVoice may push out a playing voice to
        // make room.
        Voice v = NewVoice(null, clip, loop: false, oneShot: true);
        v.VolumeScale = Sanitize(volume, 1f);
        v.OwnPitch = Sanitize(pitch, 1f);
        // StartVoice records nothing for one-shots, so this is their only event. The volume logged
        // leaves out group and listener volume.
        Record(AudioEventKind.OneShot, "", clip.Name, v.VolumeScale, v.OwnPitch, 0f);
        StartVoice(v, 0f);
    }

    /// <summary>Whether any voice plays the clip with this name.</summary>
    public bool IsClipPlaying(string clipName)
    {
        foreach (Voice v in _voices)
        {
            if (v.Started && v.Clip.Name == clipName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        // Runs backwards because Release removes the entry and shifts the later ones down. Waiting
        // voices go too, and no Stop events are recorded.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Release(i);
        }
    }

    /// <summary>
    /// Starts or schedules the source's main voice, replacing the previous one, playing or waiting,
    /// without a Stop event. One-shots of the same source play on.
    /// </summary>
    internal void Play(AudioSource source, float delay)
    {
        if (!source.CanPlay)
        {
            return;
        }

        if (source.Clip is null)
        {
            _engine.Log.Warning($"Audio source '{source.Name}' has no clip to play.", source.Object);
            return;
        }

        // Done before NewVoice so that the slot is free again: restarting a source at the voice
        // limit then doesn't push out another sound.
        RemoveMainVoice(source);
        Voice v = NewVoice(source, source.Clip, source.Loop, oneShot: false);
        // A delay that is zero, negative, NaN or infinite starts the clip immediately.
        if (float.IsFinite(delay) && delay > 0f)
        {
            v.StartAt = _engine.Time.TimeExact + delay;
            Record(AudioEventKind.PlayAfter, source.Name, v.Clip.Name, source.Volume, source.Pitch, delay);
        }
        else
        {
            StartVoice(v, 0f);
        }
    }

    /// <summary>
    /// Adds a voice beside whatever the source already plays, so one-shots overlap. Unlike Play, a
    /// missing clip is ignored without a warning.
    /// </summary>
    internal void PlayOnce(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!source.CanPlay || clip is null)
        {
            return;
        }

        Voice v = NewVoice(source, clip, loop: false, oneShot: true);
        v.VolumeScale = Sanitize(volumeScale, 1f);
        Record(AudioEventKind.OneShot, source.Name, clip.Name, source.Volume * v.VolumeScale, source.Pitch, 0f);
        StartVoice(v, 0f);
    }

    /// <summary>
    /// Removes the source's main voice, its one-shots and any waiting play, but records at most one
    /// event for them all, and none if nothing was removed.
    /// </summary>
    internal void Stop(AudioSource source, bool record)
    {
        bool any = false;
        string clipName = "";
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Source == source)
            {
                any = true;
                // The loop runs from newest to oldest, so the event ends up naming the clip of the
                // oldest voice removed.
                clipName = _voices[i].Clip.Name;
                Release(i);
            }
        }

        if (any && record)
        {
            Record(AudioEventKind.Stop, source.Name, clipName, source.Volume, source.Pitch, 0f);
        }
    }

    /// <summary>
    /// One-shots count as playing too; a delayed play doesn't until it starts.
    /// </summary>
    internal bool IsPlaying(AudioSource source)
    {
        foreach (Voice v in _voices)
        {
            if (v.Source == source && v.Started)
            {
                return true;
            }
        }

        return false;
    }

    internal bool IsWaiting(AudioSource source)
    {
        foreach (Voice v in _voices)
        {
            if (v.Source == source && !v.Started)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Seconds into the main voice's clip. One-shots are passed over, and 0 is returned while
    /// nothing plays or the play still waits.
    /// </summary>
    internal float PositionOf(AudioSource source)
    {
        foreach (Voice v in _voices)
        {
            if (v.Source == source && !v.OneShot && v.Started)
            {
                return (float)v.Position;
            }
        }

        return 0f;
    }

    void IFrameSystem.BeginFrame(GameEngine engine)
    {
        float dt = engine.Time.FrameDeltaTime;
        double now = engine.Time.TimeExact;
        // Backwards, so that releasing a finished voice doesn't make the loop skip another.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            if (!v.Started)
            {
                if (now + StartTolerance >= v.StartAt)
                {
                    // Passes on how far the frame overshot the due time: due at 2.00 and seen at
                    // 2.01, the voice starts 0.01 s in at pitch 1. The inner Max covers starts
                    // within the tolerance, where the difference is negative.
                    StartVoice(v, (float)Math.Max(0.0, now - v.StartAt));
                    if (v.Started)
                    {
                        // StartVoice leaves delayed voices out of the log, so their Play event is
                        // written here.
                        Record(AudioEventKind.Play, v.Source?.Name ?? "", v.Clip.Name, CurrentVolume(v, withListener: false), CurrentPitch(v), 0f);
                    }
                }

                // A voice started in this frame already has its elapsed time counted and must not
                // advance by the frame time as well.
                continue;
            }

            v.Position += dt * CurrentPitch(v);
            double length = v.Clip.Length;
            if (v.Position >= length - 1e-6)
            {
                // Looping keeps the overshoot: position 2.3 in a 2 s clip becomes 0.3. A clip of
                // zero length is released even when looping, since the remainder by 0 would be
                // NaN.
                if (v.Loop && length > 0)
                {
                    v.Position %= length;
                }
                else
                {
                    Release(i);
                }
            }
        }
    }

    void IFrameSystem.LateFrame(GameEngine engine)
    {
        if (_backend is null)
        {
            return;
        }

        foreach (Voice v in _voices)
        {
            if (!v.Started)
            {
                continue;
            }

            float volume = CurrentVolume(v, withListener: true);
            // Only differences are sent. The stored value starts as NaN, which is unequal to every
            // number, so a voice with nothing sent yet always passes this test.
            if (volume != v.SentVolume)
            {
                v.SentVolume = volume;
                // The static lambda takes the id and value as arguments, which avoids allocating a
                // closure for each change.
                Guard(v.Id, volume, static (b, id, x) => b.SetVolume(id, x));
            }

            float pitch = CurrentPitch(v);
            if (pitch != v.SentPitch)
            {
                v.SentPitch = pitch;
                Guard(v.Id, pitch, static (b, id, x) => b.SetPitch(id, x));
            }
        }

        try
        {
            _backend.Update();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Audio backend update failed: {e.Message}");
        }
    }

    /// <summary>
    /// Ends the object's voices, one-shots and waiting plays included, without Stop events. Sounds
    /// played without a source aren't tied to an object and go on.
    /// </summary>
    void IFrameSystem.ObjectDestroyed(SceneObject obj)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Source?.Object == obj)
            {
                Release(i);
            }
        }
    }

    /// <summary>
    /// Returns a voice that is listed but not started; callers either start it or set StartAt.
    /// Every field is reset because the object may come from the pool.
    /// </summary>
    private Voice NewVoice(AudioSource? source, AudioClip clip, bool loop, bool oneShot)
    {
        if (_voices.Count >= MaxVoices)
        {
            int oldest = _voices.FindIndex(x => x.OneShot);
            // The first match is the oldest one-shot. If there is none, index 0, the oldest voice
            // of all, gives way, even if it loops.
            Release(oldest >= 0 ? oldest : 0);
        }

        Voice v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Id = _nextVoiceId++;
        v.Source = source;
        v.Clip = clip;
        v.Loop = loop;
        v.OneShot = oneShot;
        v.VolumeScale = 1f;
        v.OwnPitch = 1f;
        v.Position = 0;
        v.Started = false;
        // Marks a voice that isn't delayed; StartVoice tests for this value to decide whether to
        // record the Play event itself.
        v.StartAt = double.MaxValue;
        v.SentVolume = float.NaN;
        v.SentPitch = float.NaN;
        _voices.Add(v);
        return v;
    }

    /// <summary>
    /// Elapsed game time is scaled by pitch to give the position in the clip: 0.01 s at pitch 2 is
    /// 0.02 s in.
    /// </summary>
    private void StartVoice(Voice v, float alreadyElapsed)
    {
        v.Started = true;
        v.Position = alreadyElapsed * CurrentPitch(v);
        if (!v.OneShot && v.Source is not null && v.StartAt == double.MaxValue)
        {
            Record(AudioEventKind.Play, v.Source.Name, v.Clip.Name, CurrentVolume(v, withListener: false), CurrentPitch(v), 0f);
        }

        SendPlay(v);
    }

    private void SendPlay(Voice v)
    {
        if (_backend is null)
        {
            return;
        }

        int handle = HandleOf(v.Clip);
        if (handle < 0)
        {
            return;
        }

        v.SentVolume = CurrentVolume(v, withListener: true);
        v.SentPitch = CurrentPitch(v);
        try
        {
            _backend.Play(v.Id, handle, v.SentVolume, v.SentPitch, v.Loop);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Audio backend cannot play clip '{v.Clip.Name}': {e.Message}");
        }
    }

    /// <summary>The backend's handle of <paramref name="clip"/>, loading it the first time; -1 when it cannot be loaded.</summary>
    private int HandleOf(AudioClip clip)
    {
        if (_loaded.TryGetValue(clip, out int handle))
        {
            return handle;
        }

        try
        {
            handle = _backend!.Load(clip);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Audio backend cannot load clip '{clip.Name}': {e.Message}");
            handle = -1;
        }

        _loaded[clip] = handle;
        return handle;
    }

    /// <summary>
    /// Shifts later entries down by one, so callers looping over the list must go backwards. The
    /// voice may be reused by the next NewVoice and must not be touched afterwards.
    /// </summary>
    private void Release(int index)
    {
        Voice v = _voices[index];
        _voices.RemoveAt(index);
        // The backend was never told about a waiting voice, so only started ones are stopped
        // there.
        if (v.Started && _backend is not null)
        {
            Guard(v.Id, 0f, static (b, id, _) => b.Stop(id));
        }

        // References are dropped so the pool doesn't keep sources and clips alive.
        v.Source = null;
        v.Clip = null!;
        _pool.Push(v);
    }

    private void RemoveMainVoice(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Source == source && !_voices[i].OneShot)
            {
                Release(i);
            }
        }
    }

    /// <summary>
    /// Multiplies all factors and clamps only the result, so a scale above 1 can offset a low
    /// listener volume: 2 × 0.25 gives 0.5. Events use the value without the listener.
    /// </summary>
    private float CurrentVolume(Voice v, bool withListener)
    {
        float volume = v.VolumeScale;
        if (v.Source is { } s)
        {
            volume *= s.Mute ? 0f : Sanitize(s.Volume, 0f);
        }

        volume *= GetGroupVolume(v.Clip.VolumeGroup);
        if (withListener)
        {
            volume *= _listenerVolume;
        }

        return Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>
    /// Voices with a source follow its live pitch, one-shots included; OwnPitch serves only voices
    /// without one. The result stays within 0..8, and at 0 the position stands still.
    /// </summary>
    private static float CurrentPitch(Voice v)
    {
        float p = v.Source is { } s && !v.OneShot ? s.Pitch : v.Source is { } os ? os.Pitch : v.OwnPitch;
        return Math.Clamp(Sanitize(p, 1f), 0f, 8f);
    }

    /// <summary>
    /// Negative values become 0; NaN and infinities become the fallback.
    /// </summary>
    private static float Sanitize(float value, float fallback) => float.IsFinite(value) ? Math.Max(0f, value) : fallback;

    private void Record(AudioEventKind kind, string source, string clip, float volume, float pitch, float delay) =>
        _events.Add(new AudioEvent(kind, source, clip, volume, pitch, _engine.Time.Time, delay));

    /// <summary>
    /// Passes the current backend to the call, so callers must have checked that one is attached.
    /// </summary>
    private void Guard(int voice, float value, Action<IAudioBackend, int, float> call)
    {
        try
        {
            call(_backend!, voice, value);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Audio backend failed: {e.Message}");
        }
    }

    private void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Audio backend failed: {e.Message}");
        }
    }

    /// <summary>
    /// State of one sound, waiting or playing. StartAt is in game time, while Position is in
    /// seconds within the clip.
    /// </summary>
    private sealed class Voice
    {
        public int Id;
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public bool Loop;
        public bool OneShot;
        public bool Started;
        public double StartAt;
        public double Position;
        public float VolumeScale = 1f;
        public float OwnPitch = 1f;
        public float SentVolume;
        public float SentPitch;
    }

    /// <summary>A ring of the latest events.</summary>
    private sealed class EventLog : IReadOnlyList<AudioEvent>
    {
        private AudioEvent[] _items;
        private int _start;
        private int _count;

        public EventLog(int capacity) => _items = new AudioEvent[capacity];

        public int Capacity => _items.Length;

        public int Count => _count;

        public AudioEvent this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_count)
                {
                    throw new ArgumentOutOfRangeException(nameof(index));
                }

                // Index 0 is the oldest event. With capacity 4 and start 3, index 2 is slot (3 +
                // 2) % 4 = 1.
                return _items[(_start + index) % _items.Length];
            }
        }

        public void Add(AudioEvent e)
        {
            if (_count < _items.Length)
            {
                _items[(_start + _count) % _items.Length] = e;
                _count++;
            }
            else
            {
                // When full, the oldest slot is overwritten and the start moves on: A, B, C plus D
                // is stored as D, B, C and read as B, C, D.
                _items[_start] = e;
                _start = (_start + 1) % _items.Length;
            }
        }

        public void Clear()
        {
            // Old entries stay in the array, but the zero count puts them out of reach of the
            // indexer.
            _start = 0;
            _count = 0;
        }

        public void Resize(int capacity)
        {
            var items = new AudioEvent[capacity];
            int keep = Math.Min(_count, capacity);
            for (int i = 0; i < keep; i++)
            {
                // Keeps the newest events: shrinking from 5 to 3 copies indexes 2, 3 and 4. This
                // reads through the indexer, so the fields may change only after the loop.
                items[i] = this[_count - keep + i];
            }

            _items = items;
            _start = 0;
            _count = keep;
        }

        public IEnumerator<AudioEvent> GetEnumerator()
        {
            for (int i = 0; i < _count; i++)
            {
                yield return this[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

public sealed partial class GameEngine
{
    /// <summary>
    /// Null until the Audio property is first read, which creates the system and adds it to the
    /// engine.
    /// </summary>
    private AudioSystem? _audio;

    /// <summary>Sound: playing voices, the listener volume, the recorded events and the backend.</summary>
    public AudioSystem Audio => _audio ??= AddSystem(new AudioSystem(this));
}
