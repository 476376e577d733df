using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>How a <see cref="TextAnimation"/> brings its text in.</summary>
public enum TextAnimationStyle
{
    /// <summary>Grows from small with a slight overshoot, then settles at full size.</summary>
    Pop,

    /// <summary>Characters appear one after another.</summary>
    Typewriter,

    /// <summary>Fades in from transparent.</summary>
    Fade,
}

/// <summary>
/// Sets the text of the <see cref="Label"/> on its object and plays an entrance animation from
/// the start each time (<see cref="Play"/>). Runs on real time by default, so it still plays
/// while the game is paused (time scale 0).
/// </summary>
public sealed class TextAnimation : Component
{
    private float _elapsed;
    private bool _playing;

    public TextAnimationStyle Style { get; set; } = TextAnimationStyle.Pop;

    /// <summary>Length of the pop and fade animations in seconds.</summary>
    public float Duration { get; set; } = 0.35f;

    /// <summary>Speed of the typewriter animation.</summary>
    public float CharactersPerSecond { get; set; } = 40f;

    /// <summary>Whether the animation follows real time (true) or game time.</summary>
    public bool UseRealTime { get; set; } = true;

    /// <summary>Whether the animation is running.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Seconds since the animation (re)started.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Number of times <see cref="Play"/> started the animation.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The label animated (the one on this object).</summary>
    public Label? Label => Get<Label>();

    /// <summary>Sets the label's text and plays the animation from the start.</summary>
    public void Play(string text)
    {
        Label? label = Label;
        if (label is null)
        {
            Log.Warning($"Text animation on '{Name}' has no label to show \"{text}\".", Object);
            return;
        }

        label.Text = text ?? "";
        _elapsed = 0f;
        _playing = true;
        PlayCount++;
        Apply(label);
    }

    /// <summary>Jumps to the end state of the animation.</summary>
    public void Finish()
    {
        _playing = false;
        if (Label is { } label)
        {
            Apply(label);
        }
    }

    protected override void OnFrame()
    {
        if (!_playing)
        {
            return;
        }

        _elapsed += UseRealTime ? Time.RealDeltaTime : Time.FrameDeltaTime;
        Label? label = Label;
        if (label is null)
        {
            _playing = false;
            return;
        }

        if (Style == TextAnimationStyle.Typewriter
            ? (_elapsed * CharactersPerSecond) + 1e-3f >= label.Text.Length
            : _elapsed >= Duration)
        {
            _playing = false;
        }

        Apply(label);
    }

    protected override void OnDisabled()
    {
        if (_playing)
        {
            Finish();
        }
    }

    private void Apply(Label label)
    {
        UiRect? rect = Get<UiRect>();
        float t = _playing && Duration > 0f ? Math.Clamp(_elapsed / Duration, 0f, 1f) : 1f;
        switch (Style)
        {
            case TextAnimationStyle.Pop:
                if (rect is not null)
                {
                    rect.Scale = new Vector2(PopScale(t));
                }

                break;
            case TextAnimationStyle.Typewriter:
                label.MaxVisibleCharacters = _playing ? Math.Min(label.Text.Length, (int)((_elapsed * CharactersPerSecond) + 1e-3f)) : -1;
                break;
            case TextAnimationStyle.Fade:
                label.Opacity = t * t * (3f - 2f * t);
                break;
        }
    }

    /// <summary>Scale curve of the pop: 0.4 at the start, rising past 1 (about 1.06) and settling at exactly 1.</summary>
    internal static float PopScale(float t)
    {
        // Ease-out with overshoot: 1 + c3 (t-1)^3 + c1 (t-1)^2 goes 0 -> ~1.1 -> 1, mapped to start at 0.4.
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        float u = t - 1f;
        float back = 1f + c3 * u * u * u + c1 * u * u;
        return 0.4f + 0.6f * back;
    }
}
