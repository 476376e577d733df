using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// How often the game shows an interstitial on its own (at the start of a ride, back from the
/// garage, on a mission's end, when the tank runs dry): never before a new player has ridden
/// <see cref="FirstRideSeconds"/> in all, and never within <see cref="MinIntervalSeconds"/> of
/// play of the last one shown. Videos the player asks for are not paced.
/// </summary>
/// <remarks>
/// Play is counted in game seconds while a motorbike is out and no full-screen advert covers it,
/// so menus, pauses and adverts do not count. The seconds ridden so far are kept in the saved
/// preferences (<see cref="PrefKeys.RiddenSeconds"/>) until the first-ride wait is over; the time
/// since the last interstitial lasts for the run (the first chance of a run may show one).
/// </remarks>
public sealed class InterstitialPacing
{
    private readonly SavedPreferences _prefs;
    private float _ridden;
    private float _sinceLast = float.PositiveInfinity;

    public InterstitialPacing(SavedPreferences prefs, float minIntervalSeconds, float firstRideSeconds)
    {
        _prefs = prefs;
        MinIntervalSeconds = minIntervalSeconds;
        FirstRideSeconds = firstRideSeconds;
        _ridden = FloatMath.Max(0f, prefs.GetInt(PrefKeys.RiddenSeconds, 0));
    }

    /// <summary>Seconds of play between two interstitials.</summary>
    public float MinIntervalSeconds { get; }

    /// <summary>Seconds a new player rides before the first interstitial.</summary>
    public float FirstRideSeconds { get; }

    /// <summary>Seconds ridden over all runs, counted up to the first-ride wait.</summary>
    public float RiddenSeconds => _ridden;

    /// <summary>Seconds of play since the last interstitial of this run (infinite before the first).</summary>
    public float PlaySinceLast => _sinceLast;

    /// <summary>Whether an interstitial may be shown now.</summary>
    public bool MayShow => _ridden >= FirstRideSeconds && _sinceLast >= MinIntervalSeconds;

    /// <summary>Counts <paramref name="seconds"/> of play.</summary>
    public void AddPlay(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }

        _sinceLast += seconds;
        if (_ridden < FirstRideSeconds)
        {
            int before = (int)_ridden;
            _ridden += seconds;
            if ((int)_ridden != before)
            {
                // Whole seconds only, and only until the wait is over: a save is not made for this.
                _prefs.SetInt(PrefKeys.RiddenSeconds, (int)FloatMath.Min(_ridden, int.MaxValue));
            }
        }
    }

    /// <summary>An interstitial went on screen: the interval starts again.</summary>
    public void Shown() => _sinceLast = 0f;
}
