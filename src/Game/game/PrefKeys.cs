namespace MotoPatrol.Game;

/// <summary>
/// The names of every saved preference the game reads or writes. All values are 32-bit integers;
/// each reader passes its own default.
/// </summary>
public static class PrefKeys
{
    /// <summary>1 = sound on, any other value = off (default 1).</summary>
    public const string Sound = "Sound";

    /// <summary>1 = open the vehicle selection when the gameplay scene starts (default 0).</summary>
    public const string Home = "home";

    /// <summary>
    /// Set by Restart during a ride: the gameplay scene then starts a new ride at once. 1 + a
    /// template's place in the full mission list offers that mission first; -1 offers the queue
    /// from its start; 0 (the default) starts at the main menu as usual.
    /// </summary>
    public const string RestartRide = "restartRide";

    /// <summary>The rating prompt's cycle (default 0).</summary>
    public const string Review = "review";

    /// <summary>Missions completed since the gameplay scene was loaded.</summary>
    public const string MissionsSinceLoad = "mNox";

    /// <summary>Missions completed since the last Continue.</summary>
    public const string MissionsSinceContinue = "mNo";

    /// <summary>Missions completed over all runs.</summary>
    public const string MissionPlayed = "MissionPlayed";

    /// <summary>Written 0 whenever a mission countdown starts; nothing reads it.</summary>
    public const string SHit = "s_hit";

    /// <summary>Read by the carrier waypoints; never written (always 0).</summary>
    public const string Main = "main";

    /// <summary>The currency balance (default 1 at every read but the vehicle selection's lock test).</summary>
    public const string Currency = "NOS";

    public const string TotalWatchedVideos = "TotalWatchedVideos";
    public const string Unlock = "Unlock";
    public const string PlayerNo = "PlayerNo";
    public const string AdForCar = "AdForCar";
    public const string AdForFuel = "AdForFuel";
    public const string FuelEnd = "fuelend";
    public const string Npa = "npa";
    public const string PolicyCheck = "PolicyCheck";
    public const string YesPrivacy = "yesprivacy";

    /// <summary>Whole seconds ridden over all runs, counted until the first interstitial may come.</summary>
    public const string RiddenSeconds = "RiddenSeconds";

    /// <summary>Prefix of the per-screen cross-promotion rotation keys (followed by the screen index).</summary>
    public const string CrossPromoSlotPrefix = "IAS_ADSlot_";

    public const string Start = "Start";
    public const string Levels = "levels";

    /// <summary>"wheeltruck1" to "wheeltruck5".</summary>
    public static string WheelTruck(int n) => "wheeltruck" + n;
}
