/*
 * Runs the built game on autopilot in a virtual display and judges the ride afterwards from what
 * it left in its data folder. The log must show the wall course's steps in order, and prefs.json
 * must show that the mission was counted. The test presses no keys: the course variable and the
 * command line decide the whole run.
 */
using System.Text.Json;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Desktop;

[Collection(TestLanes.WindowTwo)]
public class WallCourseEndToEndTests
{
    [Fact]
    public void In_the_window_the_pilot_rides_into_a_wall_backs_away_and_finishes_the_mission()
    {
        if (!DesktopRun.ToolsPresent("Xvfb"))
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-wall-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string data = Path.Combine(dir, "data");
            // The course quits the game when its mission is over; the time limit is only a backstop.
            string script = $"exec dotnet {DesktopRun.Quote(DesktopRun.GameAssembly())} --autopilot --seconds 150 --seed 3 --data-dir {DesktopRun.Quote(data)}";
            var environment = new Dictionary<string, string> { [Autopilot.CourseVariable] = "wall" };

            (int code, string output) = DesktopRun.RunUnderXvfb(script, environment, timeoutSeconds: 200);

            // The script uses exec, so the game takes the shell's place and this is the game's own
            // exit code.
            Assert.True(code == 0, $"exit code {code}: {output}");
            string log = File.ReadAllText(Path.Combine(data, "motopatrol.log"));
            string[] steps =
            {
                "The pilot rides the wall course.",
                "on purpose.",
                "The pilot hit the wall",
                "The pilot backed",
                "The pilot finished the mission after the wall",
            };
            int at = 0;
            foreach (string step in steps)
            {
                int found = log.IndexOf(step, at, StringComparison.Ordinal);
                Assert.True(found >= 0, $"'{step}' is not in the log after the steps before it:\n{log}");
                // The next search starts at this match, not after it, so a later step may stand on
                // the same log line but not before this one.
                at = found;
            }

            Assert.DoesNotContain("[error]", log);
            // After the loop, at is where the finishing line begins, so only the log before the
            // finish must be free of this text.
            Assert.DoesNotContain("Drew ", log[..at]);
            using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.Equal(1, prefs.RootElement.GetProperty("MissionPlayed").GetInt32());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
