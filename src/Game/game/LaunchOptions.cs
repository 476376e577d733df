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

    /// <summary>Frame time of headless runs, in seconds.</summary>
    public float HeadlessFrameTime { get; init; } = 1f / 60f;
}
