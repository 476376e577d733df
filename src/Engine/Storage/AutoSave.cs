namespace MotoPatrol.Engine;

/// <summary>
/// Saves the preferences while the game runs, so that progress is kept when it is earned and
/// not only when the game ends: after every <see cref="PlayInterval"/> seconds of play with
/// unsaved changes, and soon after a change to one of the <see cref="UrgentKeys"/> (the currency
/// and the other earned progress) or a <see cref="RequestSave"/>.
/// </summary>
/// <remarks>
/// <para>Writes are coalesced: however many changes come in, there is never more than one write
/// per <see cref="MinRealInterval"/> seconds of real time, counting the explicit saves the game
/// makes itself. After a failed write the next try waits <see cref="RetryAfterFailure"/> seconds,
/// so a full disk does not fill the log. Nothing is written while saving is off for the run.</para>
/// <para>With a background writer, the outcomes of its writes are reported here at the end of
/// each frame, on the main thread.</para>
/// <para>Runs at the end of each frame, on the engine's own clocks: play time is game time (it
/// stands still while the game is paused), the write limit is real time.</para>
/// </remarks>
public sealed class AutoSave : IFrameSystem
{
    /// <summary>Seconds of play after which unsaved changes are written.</summary>
    public const float PlayInterval = 30f;

    /// <summary>Shortest real time between two writes, in seconds.</summary>
    public const double MinRealInterval = 1.0;

    /// <summary>Real seconds to wait after a failed write before the next try.</summary>
    public const double RetryAfterFailure = 30.0;

    private readonly SavedPreferences _preferences;
    private readonly HashSet<string> _urgentKeys = new(StringComparer.Ordinal);
    private double _playSinceSave;
    private double _lastWrite = double.NegativeInfinity;
    private double _wait = MinRealInterval;
    private int _seenAttempts;
    private bool _urgent;
    private bool _failureReported;

    /// <summary>Keeps <paramref name="preferences"/> saved.</summary>
    public AutoSave(SavedPreferences preferences)
    {
        _preferences = preferences;
        _seenAttempts = preferences.SaveAttempts;
        preferences.Changed += key =>
        {
            if (_urgentKeys.Contains(key))
            {
                _urgent = true;
            }
        };

        // A write the background writer could not make counts as a failed write when it is reported.
        preferences.SaveFailed += _ => _failureReported = true;
    }

    /// <summary>Keys whose every change is written within about a second (the game adds them).</summary>
    public ISet<string> UrgentKeys => _urgentKeys;

    /// <summary>Writes made by this autosave so far.</summary>
    public int Writes { get; private set; }

    /// <summary>Asks for the unsaved changes to be written soon (within the write limit).</summary>
    public void RequestSave() => _urgent = true;

    void IFrameSystem.LateFrame(GameEngine engine)
    {
        double now = engine.Time.RealTimeExact;
        _preferences.ReportWrites();
        if (_failureReported)
        {
            _failureReported = false;
            _lastWrite = now;
            _wait = RetryAfterFailure;
        }

        if (_preferences.SaveAttempts != _seenAttempts)
        {
            // Someone else saved (a mission reward, going to the background): that write counts.
            _seenAttempts = _preferences.SaveAttempts;
            _lastWrite = now;
            _wait = _preferences.LastSaveError is null ? MinRealInterval : RetryAfterFailure;
            if (!_preferences.IsDirty)
            {
                _playSinceSave = 0;
                _urgent = false;
            }
        }

        if (!_preferences.IsDirty || _preferences.SavingOffReason is not null)
        {
            _playSinceSave = 0;
            _urgent = false;
            return;
        }

        _playSinceSave += engine.Time.FrameDeltaTime;
        if (!_urgent && _playSinceSave < PlayInterval)
        {
            return;
        }

        if (now - _lastWrite < _wait)
        {
            return;
        }

        bool saved = _preferences.Save();
        _failureReported = false;
        _seenAttempts = _preferences.SaveAttempts;
        Writes++;
        _lastWrite = now;
        _wait = saved ? MinRealInterval : RetryAfterFailure;
        _playSinceSave = 0;
        _urgent = false;
    }
}
