using System.Text.Json;
using MotoPatrol.Desktop;

namespace MotoPatrol.Tests.Game.Ads;

public class AutopilotAdvertTests
{
    [Fact]
    public void The_autopilot_confirms_consent_watches_a_motorbike_video_and_a_fuel_video_and_closes_every_interstitial()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-autopilot-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A player past the first-ride wait: the first ride starts with an interstitial, and
            // the next point of play three minutes of riding later shows another.
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"RiddenSeconds\": 3600}");
            int code = GameProgram.Run(new[] { "--headless", "--autopilot", "--seconds", "480", "--seed", "7", "--data-dir", dir, "--verbose" });

            Assert.Equal(0, code);
            string[] log = File.ReadAllLines(Path.Combine(dir, "motopatrol.log"));
            Assert.DoesNotContain(log, l => l.Contains("[error]"));
            int Count(string text) => log.Count(l => l.EndsWith("[debug] " + text, StringComparison.Ordinal));
            Assert.Equal(2, Count("Reward"));
            int opened = Count("HandleInterstitialOpened event received");
            Assert.True(opened >= 2, $"{opened} interstitials shown");
            Assert.InRange(Count("HandleInterstitialClosed event received"), opened - 1, opened);

            using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            JsonElement root = prefs.RootElement;
            Assert.Equal(2, root.GetProperty("TotalWatchedVideos").GetInt32());
            Assert.Equal(1, root.GetProperty("PolicyCheck").GetInt32());
            // The fuel video came second, so its flags are the last written.
            Assert.Equal(1, root.GetProperty("AdForFuel").GetInt32());
            Assert.Equal(0, root.GetProperty("AdForCar").GetInt32());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
