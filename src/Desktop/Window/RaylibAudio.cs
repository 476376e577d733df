using MotoPatrol.Engine;
using Raylib_cs;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// The engine's audio backend over raylib. Each clip is uploaded once as a 16-bit mono sound;
/// a one-shot voice plays an alias of it (its own volume and pitch, no copy of the samples); a
/// looping voice is a stream that is refilled from the clip every frame, so the loop joins
/// without a gap. Without an audio device it logs one line and stays silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream buffer: about 90 ms at 44.1 kHz, several frames of margin.</summary>
    private const int StreamFrames = 4096;

    private readonly List<Clip?> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private readonly List<int> _finished = new();
    private readonly short[] _chunk = new short[StreamFrames];
    private bool _disposed;

    public RaylibAudio(DiagnosticLog log)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready)
        {
            log.Info("Audio device opened.");
        }
        else
        {
            log.Warning("No audio device could be opened; the game runs without sound.");
        }
    }

    /// <summary>Whether a device plays the sound; false runs silently.</summary>
    public bool Ready { get; }

    public int Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        }

        var entry = new Clip(clip, pcm);
        if (Ready && pcm.Length > 0)
        {
            fixed (short* p = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };

                // The sound gets its own copy in the device's format.
                entry.Sound = Raylib.LoadSoundFromWave(wave);
                entry.HasSound = true;
            }
        }

        for (int i = 0; i < _clips.Count; i++)
        {
            if (_clips[i] is null)
            {
                _clips[i] = entry;
                return i;
            }
        }

        _clips.Add(entry);
        return _clips.Count - 1;
    }

    public void Unload(int clipHandle)
    {
        if (Find(clipHandle) is not { } clip)
        {
            return;
        }

        foreach ((int id, Voice v) in _voices)
        {
            if (v.ClipHandle == clipHandle)
            {
                _finished.Add(id);
            }
        }

        StopFinished();
        if (clip.HasSound)
        {
            Raylib.UnloadSound(clip.Sound);
        }

        _clips[clipHandle] = null;
    }

    public void Play(int voice, int clipHandle, float volume, float pitch, bool loop)
    {
        Stop(voice);
        if (Find(clipHandle) is not { HasSound: true } clip)
        {
            return;
        }

        Voice v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.ClipHandle = clipHandle;
        v.Loop = loop;
        v.Position = 0;
        if (loop)
        {
            v.Stream = Raylib.LoadAudioStream((uint)clip.Source.SampleRate, 16, 1);
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.SetAudioStreamPitch(v.Stream, SafePitch(pitch));

            // Prime both halves of the stream's buffer before it starts.
            Refill(v, clip);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            v.Alias = Raylib.LoadSoundAlias(clip.Sound);
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, SafePitch(pitch));
            Raylib.PlaySound(v.Alias);
        }

        _voices[voice] = v;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out Voice? v))
        {
            return;
        }

        if (v.Loop)
        {
            Raylib.SetAudioStreamVolume(v.Stream, volume);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out Voice? v))
        {
            return;
        }

        if (v.Loop)
        {
            Raylib.SetAudioStreamPitch(v.Stream, SafePitch(pitch));
        }
        else
        {
            Raylib.SetSoundPitch(v.Alias, SafePitch(pitch));
        }
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out Voice? v))
        {
            return;
        }

        if (v.Loop)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }

        _spare.Push(v);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out Voice? v))
        {
            return false;
        }

        return v.Loop ? Raylib.IsAudioStreamPlaying(v.Stream) : Raylib.IsSoundPlaying(v.Alias);
    }

    public void Update()
    {
        foreach (Voice v in _voices.Values)
        {
            if (v.Loop && Find(v.ClipHandle) is { } clip)
            {
                Refill(v, clip);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (int id in _voices.Keys.ToArray())
        {
            Stop(id);
        }

        foreach (Clip? clip in _clips)
        {
            if (clip is { HasSound: true })
            {
                Raylib.UnloadSound(clip.Sound);
            }
        }

        _clips.Clear();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }

    private static float SafePitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;

    /// <summary>Writes the next stretch of the looping clip into every stream half that has been played.</summary>
    private void Refill(Voice v, Clip clip)
    {
        short[] pcm = clip.Pcm;
        // A stream has two halves; more than that per call would only spin on a device that
        // drains faster than it plays.
        for (int half = 0; half < 2 && Raylib.IsAudioStreamProcessed(v.Stream); half++)
        {
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = pcm[v.Position];
                v.Position = v.Position + 1 == pcm.Length ? 0 : v.Position + 1;
            }

            fixed (short* p = _chunk)
            {
                Raylib.UpdateAudioStream(v.Stream, p, _chunk.Length);
            }
        }
    }

    private void StopFinished()
    {
        foreach (int id in _finished)
        {
            Stop(id);
        }

        _finished.Clear();
    }

    private Clip? Find(int handle) => (uint)handle < (uint)_clips.Count ? _clips[handle] : null;

    private sealed class Clip(AudioClip source, short[] pcm)
    {
        public AudioClip Source { get; } = source;

        public short[] Pcm { get; } = pcm;

        public Sound Sound;

        public bool HasSound;
    }

    private sealed class Voice
    {
        public int ClipHandle;
        public bool Loop;
        public Sound Alias;
        public AudioStream Stream;
        public int Position;
    }
}
