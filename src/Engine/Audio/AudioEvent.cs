namespace MotoPatrol.Engine;

/// <summary>What happened in an <see cref="AudioEvent"/>.</summary>
public enum AudioEventKind
{
    /// <summary>A source's clip started (also when a delayed play begins).</summary>
    Play,

    /// <summary>A one-shot started.</summary>
    OneShot,

    /// <summary>A play was asked for after a delay (it starts later as <see cref="Play"/>).</summary>
    PlayAfter,

    /// <summary>A source was stopped while playing or waiting.</summary>
    Stop,
}

/// <summary>One recorded audio event.</summary>
/// <param name="Kind">What happened.</param>
/// <param name="SourceName">Name of the source's object ("" for sounds without a source).</param>
/// <param name="ClipName">Name of the clip ("" when none).</param>
/// <param name="Volume">Volume asked for (source volume times one-shot scale, before the listener volume).</param>
/// <param name="Pitch">Pitch.</param>
/// <param name="Time">Game time of the event in seconds.</param>
/// <param name="Delay">Delay asked for (for <see cref="AudioEventKind.PlayAfter"/>).</param>
public readonly record struct AudioEvent(AudioEventKind Kind, string SourceName, string ClipName, float Volume, float Pitch, float Time, float Delay = 0f);
