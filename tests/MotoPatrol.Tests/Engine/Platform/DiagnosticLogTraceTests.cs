/*
 * Checks what DiagnosticLog writes against what it keeps: Verbose decides whether debug lines
 * reach the file and the console, while Entries receives both levels either way. The log in the
 * first test writes into a TempFolder that xUnit disposes after each case. The second test needs
 * no file, since it calls FormatLine directly and then reads the message back from Entries.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Platform;

public sealed class DiagnosticLogTraceTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trace_lines_reach_the_file_and_the_console_only_when_verbose_and_are_always_kept_for_tests(bool verbose)
    {
        var console = new StringWriter();
        string path = _temp.File("motopatrol.log");
        var log = new DiagnosticLog { ConsoleWriter = console, Verbose = verbose };
        log.OpenFile(path);

        log.Debug("HandleAdLoaded event received ");
        log.Info("a line the player's session needs");
        // Disposed before the file is read back, so the check doesn't depend on lines still
        // buffered or on sharing an open file.
        log.Dispose();

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(verbose ? 2 : 1, lines.Length);
        // Without Verbose the info line is the first and only one, so this is false then; with it,
        // the debug line comes first, its trailing space kept.
        Assert.Equal(verbose, lines[0].EndsWith("[debug] HandleAdLoaded event received ", StringComparison.Ordinal));
        Assert.EndsWith("[info] a line the player's session needs", lines[^1]);
        Assert.Equal(verbose, console.ToString().Contains("[debug]", StringComparison.Ordinal));
        Assert.Equal(2, log.Entries.Count);
        Assert.Equal(LogLevel.Debug, log.Entries[0].Level);
    }

    /// <summary>
    /// An opening tag goes only if it is closed and has a value after the equals sign. In the last
    /// case the empty one stays, yet its closing tag still goes, so the two are not matched as a
    /// pair.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Show: </color> 2", "Show:  2")]
    [InlineData("<COLOR=#ff0000>x</Color>", "x")]
    [InlineData("a < b and <colour> stays", "a < b and <colour> stays")]
    [InlineData("<color=red unclosed", "<color=red unclosed")]
    [InlineData("<color=>empty</color>", "<color=>empty")]
    public void Colour_tags_are_left_out_of_the_written_line_and_kept_in_the_entry(string message, string written)
    {
        Assert.Equal("[info] " + written, DiagnosticLog.FormatLine(LogLevel.Info, message, null));
        var log = new DiagnosticLog { WriteToConsole = false };
        log.Info(message);
        Assert.Equal(message, log.Entries[0].Message);
    }
}
