using System.Text.RegularExpressions;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Desktop;

/// <summary>
/// The settings panel in the real window, driven by real key presses: rebind the throttle, ride
/// with the new key, switch to borderless fullscreen and back, and ride again after a relaunch.
/// </summary>
[Collection(TestLanes.WindowTwo)]
public class SettingsEndToEndTests
{
    // A screen larger than the window, so that fullscreen shows in the window's size.
    private const string Screen = "-screen 0 1600x900x24";

    [Fact]
    public void Rebound_throttle_rides_before_and_after_a_relaunch_and_borderless_goes_and_comes_back()
    {
        if (!DesktopRun.ToolsPresent("Xvfb", "xdotool"))
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string data = Path.Combine(dir, "data");
            string log = Path.Combine(data, "motopatrol.log");

            // First run: F2 opens the panel at its tabs; Down selects the throttle, Enter waits for a
            // key, I becomes the throttle. Tab twice is the display page, Up its first row (the
            // mode): Right is borderless, Left windowed again. Escape leaves, Enter plays, I rides;
            // the pause panel's Quit ends the run. Each step waits for the line the game logs when
            // it gets there; the run's time limit is only a backstop.
            string first = Start(data) + $$"""
                waitfor "Screen: main menu."
                win=$(xdotool search --name MotoPatrol | head -n 1)
                # A first launch asks for advert consent over the menu: Enter continues.
                press Return
                press F2 "Screen: settings."
                press Down; press Return; press i "Key binding: Throttle = I / Up."
                press Tab; press Tab; press Up
                echo "windowed: $(geometry 1280x720)"
                press Right "Window now 1600x900 (borderless fullscreen)."
                echo "borderless: $(geometry 1600x900)"
                press Left "Window now 1280x720 (windowed)."
                echo "back: $(geometry 1280x720)"
                press Escape "Screen: main menu."
                press Return
                {{RideAndQuit}}
                """;
            (int code, string output) = DesktopRun.RunUnderXvfb(first, timeoutSeconds: 150, screen: Screen);
            Assert.True(code == 0, $"exit code {code}: {output}");
            string text = File.ReadAllText(log);
            Assert.Contains("Key binding: Throttle = I / Up.", text);
            Assert.Contains("Display mode: borderless fullscreen.", text);
            Assert.Contains("Window now 1600x900 (borderless fullscreen).", text);
            Assert.Contains("Display mode: windowed.", text);
            Assert.Contains("Window now 1280x720 (windowed).", text);
            Assert.Matches(@"borderless: .*Geometry: 1600x900", output);
            Assert.Matches(@"back: .*Geometry: 1280x720", output);
            Assert.True(RideMetres(text) > 5, $"the motorbike did not move on the new key:\n{text}");

            string settings = File.ReadAllText(Path.Combine(data, PlayerSettings.FileName));
            Assert.Contains($"\"Key.Throttle.1\": {(int)Key.I}", settings);

            // Second run: nothing is set; the throttle is still I. The second launch asks for a
            // rating first, from its first frame: Escape closes the prompt, and the game moves on.
            File.Delete(log);
            string second = Start(data) + $$"""
                waitfor "Screen: loading."
                for i in $(seq 1 40); do
                  key Escape; sleep 0.5
                  if seen "Screen: other."; then break; fi
                done
                waitfor "Screen: main menu."
                press Return
                {{RideAndQuit}}
                """;
            (code, output) = DesktopRun.RunUnderXvfb(second, timeoutSeconds: 120, screen: Screen);
            Assert.True(code == 0, $"exit code {code}: {output}");
            text = File.ReadAllText(log);
            Assert.True(RideMetres(text) > 5, $"the motorbike did not move on the new key after the relaunch:\n{text}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The start of a script: the game on <paramref name="data"/> (<c>$game</c>) and the shell
    /// functions the steps use: those of <see cref="DesktopRun.LogSteps"/>; <c>press KEY [TEXT]</c>
    /// marks the log, presses KEY and waits for TEXT (or a moment); <c>geometry SIZE</c> prints the
    /// window's geometry once it shows SIZE (or after 5 s).
    /// </summary>
    private static string Start(string data) => $$"""
        dotnet {{DesktopRun.Quote(DesktopRun.GameAssembly())}} --seconds 120 --data-dir {{DesktopRun.Quote(data)}} &
        game=$!

        """ + DesktopRun.LogSteps(Path.Combine(data, "motopatrol.log")) + """
        press() { mark=$(wc -l < "$log"); key "$1"; if [ -n "$2" ]; then waitfor "$2"; else sleep 0.3; fi; }
        geometry() {
          for i in $(seq 1 50); do
            g=$(xdotool getwindowgeometry $win | grep Geometry)
            case "$g" in *"$1"*) break;; esac
            sleep 0.1
          done
          echo "$g"
        }

        """;

    /// <summary>
    /// After Play: closes the full-screen advert if one comes (Escape, once its close control is
    /// up), holds I for 4 s of riding, then quits through the pause panel (Q, then Y), which logs
    /// how far the motorbike got.
    /// </summary>
    private const string RideAndQuit = """
        for i in $(seq 1 120); do
          if seen "Screen: riding."; then break; fi
          if seen "Screen: advert."; then key Escape; fi
          sleep 0.5
        done
        waitfor "Screen: riding."
        xdotool keydown i; sleep 4; xdotool keyup i
        press Escape "Screen: paused."
        press q "Screen: quit question."
        press y
        wait $game
        """;

    private static int RideMetres(string log)
    {
        Match m = Regex.Match(log, @"Ride: the motorbike ended (\d+) m from its start\.");
        return m.Success ? int.Parse(m.Groups[1].Value) : -1;
    }
}
