/*
 * Plays the whole game headless through GameProgram.Run with the autopilot switched on, then
 * judges the run from outside: by its exit code, and by the log and the preferences file it leaves
 * in the data directory. Each test makes its own directory under the temporary folder and deletes
 * it in a finally block, so no saved progress passes from one run to the next, even after a
 * failure.
 */
using System.Text.Json;
using MotoPatrol.Desktop;

namespace MotoPatrol.Tests.Game.Flow;

public class AutopilotTests
{
    [Fact]
    public void Fifteen_minutes_of_autopilot_play_at_least_three_missions_without_an_error()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-autopilot-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 900 game seconds are the fifteen minutes of the name; the seed is fixed so that runs
            // are comparable.
            int code = GameProgram.Run(new[] { "--headless", "--autopilot", "--seconds", "900", "--seed", "5", "--data-dir", dir });

            Assert.Equal(0, code);
            Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(dir, "motopatrol.log")));
            using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            // GetProperty throws when the key was not saved, so a run that stored no count fails
            // here.
            int played = prefs.RootElement.GetProperty("MissionPlayed").GetInt32();
            Assert.True(played >= 3, $"MissionPlayed is {played}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Two_minutes_of_autopilot_on_a_fresh_data_directory_collect_pickups_without_an_error()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-autopilot-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = GameProgram.Run(new[] { "--headless", "--autopilot", "--seconds", "120", "--seed", "11", "--data-dir", dir });

            Assert.Equal(0, code);
            string log = File.ReadAllText(Path.Combine(dir, "motopatrol.log"));
            Assert.DoesNotContain("[error]", log);
            using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            int nos = prefs.RootElement.GetProperty("NOS").GetInt32();
            Assert.True(nos > 1, $"NOS is {nos}: the pilot collected nothing");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
