namespace MotoPatrol.Engine;

/// <summary>
/// The clocks of the frame loop. Every clock is advanced by the loop from the frame time it is
/// given, never from the wall clock, so a run with the same frame times replays exactly.
/// </summary>
/// <remarks>
/// Game time is scaled by <see cref="TimeScale"/>; real time is not. Inside a physics step
/// <see cref="DeltaTime"/> reads the fixed step, so the same code can run in either pass.
/// </remarks>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 1f / 50f;

    /// <summary>Longest frame the loop accepts; a longer stall counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scale applied to game time. 0 stops fixed steps, timed calls and game-time waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Length of one physics step in game seconds (1/50 s unless changed).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                _fixedDeltaTime = value;
            }
        }
    }

    /// <summary>Game seconds of the current frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Game seconds of the current frame (frame time times the time scale).</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, unaffected by the time scale.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public float Time => (float)TimeExact;

    /// <summary>Game seconds since the engine started, in double precision.</summary>
    public double TimeExact { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public float RealTime => (float)RealTimeExact;

    /// <summary>Real seconds since the engine started, in double precision.</summary>
    public double RealTimeExact { get; private set; }

    /// <summary>Game seconds at the start of the latest physics step.</summary>
    public double PhysicsTime { get; internal set; }

    /// <summary>Game seconds since the active scene was loaded.</summary>
    public float TimeSinceSceneLoad => (float)(TimeExact - SceneLoadTime);

    internal double SceneLoadTime { get; set; }

    /// <summary>Frames begun since the engine started; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while the physics-step pass runs.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>How far drawing is between the last physics step and the next, 0 to 1.</summary>
    public float PhysicsInterpolation { get; internal set; }

    internal void BeginFrame(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f)
        {
            dt = 0f;
        }

        dt = FloatMath.Min(dt, MaximumDeltaTime);
        FrameCount++;
        RealDeltaTime = dt;
        FrameDeltaTime = dt * _timeScale;
        TimeExact += FrameDeltaTime;
        RealTimeExact += dt;
    }
}
