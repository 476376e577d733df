namespace MotoPatrol.Tests.Desktop;

/// <summary>
/// Collections for tests that touch nothing in the test process: they start the built game as a
/// process of its own, on a data folder of their own and (for a window) a virtual X server of
/// their own. Each collection runs beside the in-process tests and beside the others; the window
/// tests are split in two lanes of about equal length, so no more than two software-drawn
/// windows run at once on a small machine.
/// </summary>
internal static class TestLanes
{
    public const string WindowOne = "Window runs, first lane";

    public const string WindowTwo = "Window runs, second lane";

    public const string HeadlessProcess = "Headless game processes";
}
