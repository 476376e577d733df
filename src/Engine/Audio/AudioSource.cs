namespace MotoPatrol.Engine;

/// <summary>
/// Plays clips from a scene object. Playback is tracked in game time by the
/// <see cref="AudioSystem"/>, so it behaves the same with or without a sound device: a clip plays
/// from <see cref="Play"/> until it ends (or forever with <see cref="Loop"/>), and stands still
/// while the time scale is 0.
/// </summary>
/// <remarks>A disabled source, or one on an inactive object, does not play; disabling or
/// destroying a source stops what it plays.</remarks>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    /// <summary>Volume 0..1 (multiplied by the listener volume).</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed and pitch; 1 is normal, 2 an octave up.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays the clip each time the source becomes enabled on an active object.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Blend between flat (0) and positional (1) sound; kept for later, not used yet.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Whether the clip or a one-shot of this source is playing (not counting a play still waiting for its delay).</summary>
    public bool IsPlaying => Object is not null && Engine.Audio.IsPlaying(this);

    /// <summary>Whether a delayed play is waiting to start.</summary>
    public bool IsWaiting => Object is not null && Engine.Audio.IsWaiting(this);

    /// <summary>Seconds into the clip started by <see cref="Play"/> (0 when it does not play).</summary>
    /// <remarks>Hides the component clock on purpose: on a source, time means the playback position; the clock stays reachable as <c>Engine.Time</c>.</remarks>
    public new float Time => Object is null ? 0f : Engine.Audio.PositionOf(this);

    /// <summary>Whether the source may play now: enabled on an active object.</summary>
    public bool CanPlay => Enabled && !IsDestroyed && Object is not null && Object.IsActiveInTree;

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what <see cref="Play"/> started before.</summary>
    public void Play() => Engine.Audio.Play(this, 0f);

    /// <summary>Plays <see cref="Clip"/> after <paramref name="seconds"/> of game time.</summary>
    public void PlayAfter(float seconds) => Engine.Audio.Play(this, seconds);

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOnce(AudioClip clip, float volumeScale = 1f) => Engine.Audio.PlayOnce(this, clip, volumeScale);

    /// <summary>Stops everything this source plays or waits to play.</summary>
    public void Stop()
    {
        if (Object is not null)
        {
            Engine.Audio.Stop(this, record: true);
        }
    }

    protected override void OnEnabled()
    {
        // Ready in the device from the moment the source can play, not at its first play.
        Engine.Audio.Prepare(Clip);
        if (PlayOnStart && Clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Engine.Audio.Stop(this, record: false);

    protected override void OnDestroyed() => Engine.Audio.Stop(this, record: false);
}
