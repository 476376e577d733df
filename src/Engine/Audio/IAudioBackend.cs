namespace MotoPatrol.Engine;

/// <summary>
/// What actually makes sound: the desktop layer implements it over its audio library. The audio
/// system decides what plays and when (in game time), and tells the backend.
/// </summary>
/// <remarks>
/// <para>Each clip is loaded once (<see cref="Load"/>) and then played by its handle. A voice is
/// one playing instance, numbered by the audio system (numbers are not reused while the voice
/// plays); several voices may play the same clip at once, each with its own volume and pitch.
/// A desktop backend can keep one sound per clip and one alias (or stream) per voice.</para>
/// <para>Volumes sent already include the source volume, mute, one-shot scale and listener volume.</para>
/// </remarks>
public interface IAudioBackend
{
    /// <summary>Loads a clip's samples and returns a handle for <see cref="Play"/>; a negative handle means it failed.</summary>
    int Load(AudioClip clip);

    /// <summary>Frees a loaded clip (no voice plays it any longer).</summary>
    void Unload(int clipHandle);

    /// <summary>Starts voice <paramref name="voice"/> playing a loaded clip from its start.</summary>
    void Play(int voice, int clipHandle, float volume, float pitch, bool loop);

    /// <summary>Changes a playing voice's volume, 0..1.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Changes a playing voice's pitch (1 = normal speed).</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Stops a voice; it is not used again.</summary>
    void Stop(int voice);

    /// <summary>Whether the backend is still playing the voice.</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once per frame after the audio system's work (refill streams, restart loops).</summary>
    void Update();
}
