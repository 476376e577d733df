using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The automatic quality: fed the window's working time of every frame, it keeps the frame within
/// its budget (<see cref="Budget"/>, one frame at 60 a second) by choosing the quality level, the
/// sun's shadows and the share of the window's resolution the 3D scene is drawn at.
/// </summary>
/// <remarks>
/// <para>The frames are judged a second at a time, on their mean working time (a single long frame,
/// such as a scene load, counts as two frames' budget at most). A second over <see cref="OverShare"/>
/// of the budget lowers the resolution at once, in proportion to how far over it is (the drawing
/// cost grows with the pixels, the square of the scale); with the resolution at its floor the
/// shadows go, then a quality level. A second under <see cref="RoomShare"/> is room: after
/// <see cref="ScaleUpAfter"/> such seconds in a row the resolution goes up one step, and with the
/// resolution full, after <see cref="LookUpAfter"/> seconds of room the last step of the look
/// comes back. Between the two shares nothing changes, so a frame time near the budget never
/// flips anything.</para>
/// <para>A look brought back that is over the budget within <see cref="RelapseSeconds"/> goes again
/// at once (with the resolution it had before) and waits four times as long for its next try (up
/// to <see cref="MaxLookUpAfter"/>), so a machine on the edge of a level settles below it instead
/// of stepping up and down.</para>
/// <para>The looks from best to cheapest: the levels that draw shadows with them, the lowest of
/// those also without, then each lower level. The resolution stays at or above
/// <see cref="LookFloorScale"/> while a cheaper look is left, and goes down to
/// <see cref="MinScale"/> on the cheapest.</para>
/// <para>Plain arithmetic on numbers it is given: it reads no clock and draws nothing, so tests
/// drive it with made-up frame times. It allocates nothing per frame.</para>
/// </remarks>
public sealed class AutoQuality
{
    /// <summary>Seconds one frame may take: 60 frames a second.</summary>
    public const float Budget = 1f / 60f;

    /// <summary>Share of the budget above which a second is over it.</summary>
    public const float OverShare = 0.9f;

    /// <summary>Share of the budget below which a second has room.</summary>
    public const float RoomShare = 0.65f;

    /// <summary>Lowest share of the window's resolution the scene is drawn at.</summary>
    public const float MinScale = 0.5f;

    /// <summary>Lowest resolution share while a cheaper look is left.</summary>
    public const float LookFloorScale = 0.7f;

    /// <summary>Resolution steps, as shares of the window.</summary>
    public const float ScaleStep = 0.05f;

    /// <summary>Seconds of room in a row before the resolution goes up a step.</summary>
    public const int ScaleUpAfter = 2;

    /// <summary>Seconds of room at full resolution before a look comes back, at first.</summary>
    public const int LookUpAfter = 10;

    /// <summary>The longest wait for a look to come back, in seconds of room.</summary>
    public const int MaxLookUpAfter = 600;

    /// <summary>A look that has to go again within this many seconds of coming back waits longer next time.</summary>
    public const float RelapseSeconds = 60f;

    /// <summary>Every level with and without shadows, at the most.</summary>
    private const int MaxLooks = 2 * (AppServices.MaxQualityLevel + 1);

    /// <summary>Frames of a window that are judged together, at the least (and a second of frame time).</summary>
    private const int MinFrames = 10;

    private readonly int[] _lookLevel = new int[MaxLooks];
    private readonly bool[] _lookShadows = new bool[MaxLooks];
    private readonly int[] _lookUpAfter = new int[MaxLooks];
    private int _lookCount;
    private int _look;
    private float _maxScale = 1f;
    private float _windowTime;
    private float _windowClamped;
    private int _windowFrames;
    private int _roomSeconds;
    private float _clock;
    private float _lookUpAt = float.NegativeInfinity;
    private int _raisedLook = -1;
    private float _scaleBeforeRaise = 1f;

    public AutoQuality() => Start(AppServices.MaxQualityLevel, AppServices.MaxQualityLevel, 1f, 1f, shadowsAllowed: true);

    /// <summary>Whether it chooses at all; off, <see cref="AddFrame"/> changes nothing (the player chose the quality).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The quality level chosen now.</summary>
    public int Level => _lookLevel[_look];

    /// <summary>Whether the sun casts shadows now.</summary>
    public bool Shadows => _lookShadows[_look];

    /// <summary>Share of the window's resolution the scene is drawn at now.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Mean working time of the frames of the last second judged (long frames counted as two budgets).</summary>
    public float MeanFrameTime { get; private set; }

    /// <summary>How many times the choice changed since <see cref="Start"/>.</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// Starts choosing again: looks from <paramref name="ceilingLevel"/> down, starting at
    /// <paramref name="startLevel"/> (with shadows where it draws them and <paramref name="shadowsAllowed"/>)
    /// and <paramref name="startScale"/>, never above <paramref name="maxScale"/>.
    /// </summary>
    public void Start(int startLevel, int ceilingLevel, float startScale, float maxScale, bool shadowsAllowed)
    {
        ceilingLevel = Math.Clamp(ceilingLevel, AppServices.MinQualityLevel, AppServices.MaxQualityLevel);
        startLevel = Math.Clamp(startLevel, AppServices.MinQualityLevel, ceilingLevel);
        _lookCount = 0;
        _look = 0;
        for (int level = ceilingLevel; level >= AppServices.MinQualityLevel; level--)
        {
            bool shadows = shadowsAllowed && QualityProfile.Of(level).Shadows;
            if (shadows)
            {
                AddLook(level, true);
            }

            // The level itself without its shadows only at the lowest level that draws them, so
            // that a step down never brings the shadows back.
            if (!shadows || !(shadowsAllowed && QualityProfile.Of(level - 1).Shadows) || level == AppServices.MinQualityLevel)
            {
                AddLook(level, false);
            }
        }

        // The start: the first look at the start level, which has its shadows where it draws them.
        for (int i = 0; i < _lookCount; i++)
        {
            if (_lookLevel[i] == startLevel)
            {
                _look = i;
                break;
            }
        }

        _maxScale = SnapScale(float.IsFinite(maxScale) ? Math.Clamp(maxScale, MinScale, 1f) : 1f);
        Scale = Math.Clamp(SnapScale(float.IsFinite(startScale) ? startScale : 1f), FloorScale(), _maxScale);
        Changes = 0;
        _clock = 0f;
        _lookUpAt = float.NegativeInfinity;
        _raisedLook = -1;
        _roomSeconds = 0;
        ResetWindow();
    }

    /// <summary>
    /// Takes one frame: the time it took to come round (<paramref name="frameSeconds"/>, which
    /// includes waiting for the frame cap) and the part of it the window was working
    /// (<paramref name="workSeconds"/>, which is judged). Returns true when the choice changed
    /// (then <see cref="Level"/>, <see cref="Shadows"/> and <see cref="Scale"/> hold the new one).
    /// </summary>
    public bool AddFrame(float frameSeconds, float workSeconds)
    {
        if (!Enabled || !float.IsFinite(workSeconds) || workSeconds <= 0f || !float.IsFinite(frameSeconds))
        {
            return false;
        }

        _windowTime += FloatMath.Max(frameSeconds, workSeconds);
        _windowClamped += FloatMath.Min(workSeconds, 2f * Budget);
        _windowFrames++;
        if (_windowTime < 1f || _windowFrames < MinFrames)
        {
            return false;
        }

        float mean = _windowClamped / _windowFrames;
        MeanFrameTime = mean;
        _clock += _windowTime;
        ResetWindow();
        return Judge(mean);
    }

    private bool Judge(float mean)
    {
        if (mean > OverShare * Budget)
        {
            _roomSeconds = 0;
            return StepDown(mean);
        }

        if (mean >= RoomShare * Budget)
        {
            _roomSeconds = 0;
            return false;
        }

        _roomSeconds++;
        if (Scale < _maxScale - 0.001f)
        {
            if (_roomSeconds < ScaleUpAfter)
            {
                return false;
            }

            Scale = FloatMath.Min(_maxScale, SnapScale(Scale + ScaleStep));
            return Changed();
        }

        if (_look == 0 || _roomSeconds < _lookUpAfter[_look - 1])
        {
            return false;
        }

        _scaleBeforeRaise = Scale;
        _look--;
        _raisedLook = _look;
        _lookUpAt = _clock;
        Scale = FloatMath.Max(FloorScale(), Scale);
        return Changed();
    }

    private bool StepDown(float mean)
    {
        if (_look == _raisedLook && _clock - _lookUpAt <= RelapseSeconds)
        {
            // The look just brought back did not hold: back to the look and resolution before it,
            // and four times as long a wait for its next try.
            _lookUpAfter[_look] = Math.Min(MaxLookUpAfter, _lookUpAfter[_look] * 4);
            _raisedLook = -1;
            _look++;
            Scale = _scaleBeforeRaise;
            return Changed();
        }

        float floor = FloorScale();
        if (Scale > floor + 0.001f)
        {
            // The drawing cost goes with the pixels: aim the scale at the budget's share of them.
            float aimed = Scale * FloatMath.Sqrt(OverShare * Budget / mean);
            float next = FloatMath.Floor(aimed / ScaleStep + 0.001f) * ScaleStep;
            Scale = Math.Clamp(FloatMath.Min(next, SnapScale(Scale - ScaleStep)), floor, _maxScale);
            return Changed();
        }

        if (_look >= _lookCount - 1)
        {
            return false;
        }

        _raisedLook = -1;
        _look++;
        Scale = FloatMath.Max(Scale, FloorScale());
        return Changed();
    }

    private bool Changed()
    {
        Changes++;
        _roomSeconds = 0;
        return true;
    }

    private float FloorScale() => _look < _lookCount - 1 ? FloatMath.Min(LookFloorScale, _maxScale) : MinScale;

    private static float SnapScale(float scale) => FloatMath.Round(scale / ScaleStep) * ScaleStep;

    private void AddLook(int level, bool shadows)
    {
        _lookLevel[_lookCount] = level;
        _lookShadows[_lookCount] = shadows;
        _lookUpAfter[_lookCount] = LookUpAfter;
        _lookCount++;
    }

    private void ResetWindow()
    {
        _windowTime = 0f;
        _windowClamped = 0f;
        _windowFrames = 0;
    }
}
