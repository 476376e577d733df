namespace MotoPatrol.Game;

/// <summary>How the game was started: the options of the command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>Run the frames without a window, as fast as they go.</summary>
    public bool Headless { get; init; }

    /// <summary>Game seconds to run before quitting; null runs until the player quits.</summary>
    public float? Seconds { get; init; }

    /// <summary>Seed of the random source; null picks one.</summary>
    public int? Seed { get; init; }

    /// <summary>Folder for every file of the game; null uses the usual app data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>PNG to write after <see cref="Seconds"/> in the window, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Let the scripted pilot play.</summary>
    public bool Autopilot { get; init; }

    /// <summary>The light of the city for this run; null keeps the player's choice.</summary>
    public TimeOfDay.Look? TimeOfDay { get; init; }

    /// <summary>Whether the sun casts shadows in this run (the quality level still decides when on); null leaves it to the quality level.</summary>
    public bool? Shadows { get; init; }

    /// <summary>Write the trace lines (adverts, banners) to the log as well.</summary>
    public bool Verbose { get; init; }

    /// <summary>Player settings for this run only (settings-file key to value); they are not saved.</summary>
    public IReadOnlyDictionary<string, int> Settings { get; init; } = new Dictionary<string, int>();

    /// <summary>A road network file to build the city from; null rides the built-in city.</summary>
    public string? CityFile { get; init; }

    /// <summary>A polygon file with the town's buildings and water, with <see cref="CityFile"/>.</summary>
    public string? BuildingsFile { get; init; }

    /// <summary>Frame time of headless runs, in seconds.</summary>
    public float HeadlessFrameTime { get; init; } = 1f / 60f;
}
