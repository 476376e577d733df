namespace MotoPatrol.Tests.Desktop;

[Collection(TestLanes.WindowOne)]
public class InputEndToEndTests
{
    private const string Pressed = "Test button pressed";

    [Fact]
    public void A_real_click_on_the_test_button_and_its_key_each_press_it_once()
    {
        if (!DesktopRun.ToolsPresent("Xvfb", "xdotool"))
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string data = Path.Combine(dir, "data");
            string log = Path.Combine(data, "motopatrol.log");

            // Inside the virtual display: start the game, wait for its window (and a little more
            // for the first frames), click the middle of the screen, press T, click there again with
            // a press and release sent at once (shorter than any frame), wait for the end.
            // The game runs 8 s from its first frame; the waits leave room on a slow machine.
            string script = $$"""
                dotnet {{DesktopRun.Quote(DesktopRun.GameAssembly())}} --seconds 8 --data-dir {{DesktopRun.Quote(data)}} &
                game=$!
                found=""
                for i in $(seq 1 200); do
                  if xdotool search --name MotoPatrol >/dev/null 2>&1; then found=yes; break; fi
                  sleep 0.1
                done
                if [ -z "$found" ]; then echo "no game window appeared"; kill $game; wait $game; exit 10; fi
                sleep 1.5
                xdotool mousemove 640 360
                sleep 0.5
                xdotool mousemove 640 360 mousedown 1 sleep 0.05 mouseup 1
                sleep 0.5
                xdotool keydown t sleep 0.05 keyup t
                sleep 0.5
                xdotool click 1
                wait $game
                """;
            var environment = new Dictionary<string, string> { ["MOTOPATROL_TEST_SCENE"] = "input" };

            (int code, string output) = DesktopRun.RunUnderXvfb(script, environment, timeoutSeconds: 120);

            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(log), $"no log at {log}: {output}");
            string text = File.ReadAllText(log);
            int presses = CountOf(text, Pressed);
            Assert.True(presses == 3, $"'{Pressed}' logged {presses} times, not three times (once for the click, once for T, once for the quick click):\n{text}");
            Assert.Contains("Loading the input test scene.", text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }
}
