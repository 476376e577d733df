using System.Globalization;

namespace MotoPatrol.Game;

/// <summary>
/// Texts of whole numbers, distances and countdowns, made the first time they are shown and kept,
/// so that displays changing every frame (speed, distance to the objective, the countdown) allocate
/// nothing while the game runs. Numbers outside the kept range are formatted afresh.
/// </summary>
public static class NumberTexts
{
    /// <summary>Numbers from 0 up to this one (not included) are kept.</summary>
    public const int Kept = 10_000;

    private static readonly string?[] Plain = new string?[Kept];
    private static readonly string?[] Metres = new string?[Kept];
    private static readonly string?[] Clocks = new string?[Kept];
    private static readonly string?[] Missions = new string?[MissionsKept];

    /// <summary>Mission titles kept: "MISSION 1" up to this many.</summary>
    private const int MissionsKept = 1000;

    /// <summary>The number as digits: 42 is "42".</summary>
    public static string Of(int n) =>
        (uint)n < Kept ? Plain[n] ??= Format(n) : Format(n);

    /// <summary>A distance in whole metres: 42 is "42 m".</summary>
    public static string MetresOf(int n) =>
        (uint)n < Kept ? Metres[n] ??= Format(n) + " m" : Format(n) + " m";

    /// <summary>Seconds as minutes and seconds: 125 is "2:05".</summary>
    public static string ClockOf(int seconds) =>
        (uint)seconds < Kept ? Clocks[seconds] ??= FormatClock(seconds) : FormatClock(seconds);

    /// <summary>A mission's title: 3 is "MISSION 3".</summary>
    public static string MissionOf(int n) =>
        (uint)n < MissionsKept ? Missions[n] ??= "MISSION " + Format(n) : "MISSION " + Format(n);

    private static string Format(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string FormatClock(int seconds)
    {
        int minutes = seconds / 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds - 60 * minutes);
    }
}
