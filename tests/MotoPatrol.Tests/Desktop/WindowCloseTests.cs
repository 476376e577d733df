using System.Text.Json;

namespace MotoPatrol.Tests.Desktop;

[Collection(TestLanes.WindowOne)]
public class WindowCloseTests
{
    /// <summary>The start of a script: a window manager, the game for <paramref name="seconds"/> on
    /// <paramref name="data"/> (<c>$game</c>, <c>$wm</c>), and a wait until its window is managed.</summary>
    private static string StartManaged(int seconds, string data) => $$"""
        openbox --sm-disable >/dev/null 2>&1 &
        wm=$!
        sleep 0.5
        dotnet {{DesktopRun.Quote(DesktopRun.GameAssembly())}} --seconds {{seconds}} --data-dir {{DesktopRun.Quote(data)}} &
        game=$!
        found=""
        for i in $(seq 1 300); do
          if wmctrl -l 2>/dev/null | grep -q MotoPatrol; then found=yes; break; fi
          sleep 0.1
        done
        if [ -z "$found" ]; then echo "the window manager never managed a game window"; kill $game $wm; wait $game; exit 10; fi

        """;

    [Fact]
    public void Closing_the_window_through_a_window_manager_quits_and_saves_like_the_in_game_Quit()
    {
        if (!DesktopRun.ToolsPresent("Xvfb", "wmctrl", "openbox"))
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-close-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string data = Path.Combine(dir, "data");
            // A window manager manages the game's window; wmctrl asks it to close the window, and
            // it sends the window the close request, as its close button does. The game would run
            // 60 s; closed after a few it must end at once, with exit code 0.
            string script = StartManaged(60, data) + """
                sleep 3
                start=$(date +%s)
                # As a user would click the close button again if nothing happened (a window
                # manager that was still settling may drop the first request).
                """ + CloseUntilGone("wmctrl -c MotoPatrol 2>/dev/null", 20) + """
                wait $game
                code=$?
                end=$(date +%s)
                kill $wm 2>/dev/null
                echo "game exit $code after $((end - start)) s"
                exit $code
                """;

            (int code, string output) = DesktopRun.RunUnderXvfb(script, timeoutSeconds: 120);

            Assert.True(code == 0, $"exit code {code}: {output}");
            System.Text.RegularExpressions.Match took = System.Text.RegularExpressions.Regex.Match(output, @"game exit 0 after (\d+) s");
            Assert.True(took.Success && int.Parse(took.Groups[1].Value) < 25, $"the game did not end on the close request: {output}");
            string log = File.ReadAllText(Path.Combine(data, "motopatrol.log"));
            Assert.Contains("The window was asked to close (", log);
            Assert.Contains("MotoPatrol stopped.", log);
            Assert.DoesNotContain("[error]", log);
            // What the game had set by then was saved, as the in-game Quit saves it.
            using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.True(prefs.RootElement.EnumerateObject().Any(), "nothing was saved");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Where the player is when the window is closed, how the script gets there with the keys a
    /// player presses, and how the close is asked for: the window manager's close (as its close
    /// button sends) or Alt+F4.
    /// </summary>
    public static TheoryData<string, string, string> CloseStates => new()
    {
        { "riding", Ride, "alt+F4" },
        { "paused", Ride + "key p\nwaitfor paused\n", "close" },
        { "mission", Ride + "until seen mission; do key Return; sleep 0.5; done\n", "close" },
        { "advert", "waitfor 'main menu'\nkey Return\nwaitfor advert\n", "close" },
        { "garage", "waitfor 'main menu'\nkey g\nwaitfor garage\n", "alt+F4" },
        { "settings", "waitfor 'main menu'\nkey F2\nwaitfor settings\n", "close" },
    };

    // Play from the main menu, then close the advert that follows (Escape, once its close button is up).
    private const string Ride = "waitfor 'main menu'\nkey Return\nwaitfor advert\nuntil seen riding; do key Escape; sleep 0.5; done\n";

    [Theory]
    [MemberData(nameof(CloseStates))]
    public void Closing_the_window_on_any_screen_goes_through_the_orderly_quit(string screen, string getThere, string closeBy)
    {
        if (!DesktopRun.ToolsPresent("Xvfb", "wmctrl", "openbox", "xdotool"))
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-close-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string data = Path.Combine(dir, "data");
            string log = Path.Combine(data, "motopatrol.log");
            // A returning player: consent given, no rating prompt and the first ride long over, so the
            // keys reach the menu and Play is followed by an advert.
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"PolicyCheck\": 1, \"yesprivacy\": 1, \"review\": 5, \"RiddenSeconds\": 3600}");
            string close = closeBy == "close" ? "wmctrl -c MotoPatrol" : "xdotool key alt+F4";

            // Each step waits for the screen the game logs when it gets there, not for a time.
            string script = StartManaged(150, data) + DesktopRun.LogSteps(log, "Screen: $1.", alsoStop: "$wm") + $$"""
                wmctrl -a MotoPatrol
                {{getThere}}
                {{CloseUntilGone(close, 10)}}
                wait $game
                code=$?
                kill $wm 2>/dev/null
                echo "game exit $code"
                exit $code
                """;

            (int code, string output) = DesktopRun.RunUnderXvfb(script, timeoutSeconds: 150);

            Assert.True(code == 0, $"exit code {code}: {output}");
            string written = File.ReadAllText(log);
            Assert.Contains($"The window was asked to close ({screen}).", written);
            Assert.Contains("MotoPatrol stopped.", written);
            Assert.DoesNotContain("[error]", written);
            // The quit saved what the run had set (the quality chooser marks its first run).
            using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.True(prefs.RootElement.TryGetProperty("Start", out _), "nothing was saved");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Shell lines that ask the game's window to close (<paramref name="close"/>) up to ten times,
    /// looking every tenth of a second, for <paramref name="tenths"/> tenths after each ask, whether
    /// the game has ended. The lines start and end with a line break, so they can stand between others.
    /// </summary>
    private static string CloseUntilGone(string close, int tenths) => "\n" + $$"""
        for i in $(seq 1 10); do
          {{close}}
          for j in $(seq 1 {{tenths}}); do
            if ! kill -0 $game 2>/dev/null; then break 2; fi
            sleep 0.1
          done
        done
        """ + "\n";
}
