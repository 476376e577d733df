namespace MotoPatrol.Desktop;

/// <summary>The exit codes of the executable.</summary>
/// <remarks>A run stopped by a signal exits with 128 plus the signal's number (130 for Ctrl+C,
/// 143 for SIGTERM, 129 for SIGHUP and for the loss of the display, 131 for SIGQUIT).</remarks>
public static class ExitCodes
{
    /// <summary>A normal end.</summary>
    public const int Success = 0;

    /// <summary>The command line was not understood.</summary>
    public const int Usage = 2;

    /// <summary>No window could be opened.</summary>
    public const int NoDisplay = 3;

    /// <summary>The screenshot asked for could not be written.</summary>
    public const int ScreenshotFailed = 4;

    /// <summary>Another copy of the game is running with the same data folder, or the folder's
    /// lock file is something that cannot be locked; nothing was changed.</summary>
    public const int AlreadyRunning = 5;

    /// <summary>The run's last save of the progress (the one made on the way out) failed: what was
    /// earned since the last good save is not on the disk.</summary>
    public const int SavesFailed = 6;

    /// <summary>The display went away while the window was open: treated like a hang-up.</summary>
    public const int DisplayLost = 128 + 1;
}
