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
            string game = DesktopRun.Quote(DesktopRun.GameAssembly());

            // First run: F2 opens the panel at its tabs; Down selects the throttle, Enter waits for a
            // key, I becomes the throttle. Tab twice is the display page, Up its first row (the
            // mode): Right is borderless, Left windowed again. Escape leaves, Enter plays, I rides.
            string first = $$"""
                dotnet {{game}} --seconds 34 --data-dir {{DesktopRun.Quote(data)}} &
                game=$!
                found=""
                for i in $(seq 1 200); do
                  if xdotool search --name MotoPatrol >/dev/null 2>&1; then found=yes; break; fi
                  sleep 0.1
                done
                if [ -z "$found" ]; then echo "no game window appeared"; kill $game; wait $game; exit 10; fi
                win=$(xdotool search --name MotoPatrol | head -n 1)
                sleep 7
                k() { xdotool key --clearmodifiers "$1"; sleep 0.4; }
                {{CloseAdvert(log)}}
                # A first launch asks for advert consent over the menu: Enter continues.
                k Return
                k F2; k Down; k Return; k i
                k Tab; k Tab; k Up
                echo "windowed: $(xdotool getwindowgeometry $win | grep Geometry)"
                k Right; sleep 1.5
                echo "borderless: $(xdotool getwindowgeometry $win | grep Geometry)"
                k Left; sleep 1.5
                echo "back: $(xdotool getwindowgeometry $win | grep Geometry)"
                k Escape; k Return
                sleep 4
                close_advert
                xdotool keydown i; sleep 4; xdotool keyup i
                wait $game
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
            // rating first: Escape closes the prompt.
            File.Delete(log);
            string second = $$"""
                dotnet {{game}} --seconds 22 --data-dir {{DesktopRun.Quote(data)}} &
                game=$!
                for i in $(seq 1 200); do
                  if xdotool search --name MotoPatrol >/dev/null 2>&1; then break; fi
                  sleep 0.1
                done
                sleep 2
                xdotool key --clearmodifiers Escape
                sleep 6
                xdotool key --clearmodifiers Return
                sleep 4
                {{CloseAdvert(log)}}
                close_advert
                xdotool keydown i; sleep 4; xdotool keyup i
                wait $game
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
    /// A shell function that closes the full-screen advert shown when play begins, if one is up:
    /// it waits for its close control (Escape) and presses it. Without an advert it presses
    /// nothing, since Escape would then open the quit panel.
    /// </summary>
    private static string CloseAdvert(string log) => $$"""
        close_advert() {
          for n in $(seq 1 40); do
            opened=$(grep -c "HandleInterstitialOpened" {{DesktopRun.Quote(log)}} || true)
            closed=$(grep -c "HandleInterstitialClosed" {{DesktopRun.Quote(log)}} || true)
            if [ "$opened" -gt "$closed" ]; then
              sleep 0.5
              xdotool key --clearmodifiers Escape
            elif [ "$opened" -gt 0 ] || [ "$n" -gt 6 ]; then
              return 0
            fi
            sleep 0.5
          done
        }
        """;

    private static int RideMetres(string log)
    {
        Match m = Regex.Match(log, @"Ride: the motorbike ended (\d+) m from its start\.");
        return m.Success ? int.Parse(m.Groups[1].Value) : -1;
    }
}
