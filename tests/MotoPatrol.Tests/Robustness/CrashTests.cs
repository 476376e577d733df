using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using MotoPatrol.Tests.Desktop;

namespace MotoPatrol.Tests.Robustness;

/// <summary>
/// The game killed at random moments during play, again and again on the same data folder: the
/// preferences file always parses and the currency on the disk never falls below what a finished
/// mission had paid before the kill.
/// </summary>
/// <remarks>
/// The suite runs a few folders side by side with a handful of runs each, to stay within its time.
/// For the full figure, run it once with MOTOPATROL_CRASH_RUNS=100 and MOTOPATROL_CRASH_FOLDERS=1
/// (about four minutes): a hundred kills in sequence on one folder.
/// </remarks>
[Collection(TestLanes.HeadlessProcess)]
public sealed partial class CrashTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Killed_at_random_moments_the_saved_progress_always_parses_and_keeps_every_paid_reward()
    {
        int runs = Setting("MOTOPATROL_CRASH_RUNS", 8);
        int folders = Setting("MOTOPATROL_CRASH_FOLDERS", 3);
        int seed = Setting("MOTOPATROL_CRASH_SEED", 20261224);

        Outcome[] outcomes = Enumerable.Range(0, folders)
            .AsParallel().WithDegreeOfParallelism(folders)
            .Select(folder => RunFolder(_temp.File($"data-{folder}"), runs, seed + folder))
            .ToArray();

        string summary = string.Join("; ", outcomes.Select(o => o.ToString()));
        Console.WriteLine($"Crash test: {summary}");
        Assert.All(outcomes, o => Assert.True(o.Problems.Count == 0, string.Join("\n", o.Problems)));

        // The runs were long enough to be killed in the middle of play, and missions were finished and paid before kills.
        Assert.True(outcomes.Sum(o => o.RunsWithReward) > 0, summary);
    }

    private static Outcome RunFolder(string data, int runs, int seed)
    {
        var random = new Random(seed);
        var outcome = new Outcome(data, runs);
        int paid = 0;
        for (int run = 0; run < runs; run++)
        {
            double delay = 0.3 + random.NextDouble() * 3.5;
            using ProcessRun.Running game = ProcessRun.Start(["--headless", "--autopilot", "--seconds", "100000", "--seed", (seed + run).ToString(CultureInfo.InvariantCulture), "--data-dir", data]);
            if (!game.WaitForOutput("MotoPatrol starting", 60))
            {
                outcome.Problems.Add($"run {run}: the game did not start:\n{game.Output}");
                break;
            }

            // Every other run is killed just after a mission has paid, however fast this machine
            // plays, so kills right after a reward are always among those tried; the others fall
            // at random moments.
            if (run % 2 == 1)
            {
                if (!game.WaitForOutput("Mission complete: paid", 180))
                {
                    outcome.Problems.Add($"run {run}: no mission was paid within 180 s:\n{game.Output}");
                    break;
                }

                delay = random.NextDouble() * 0.6;
            }

            Thread.Sleep(TimeSpan.FromSeconds(delay));
            if (game.Process.HasExited)
            {
                outcome.Problems.Add($"run {run}: the game ended before it was killed (code {game.Process.ExitCode}):\n{game.Output}");
                break;
            }

            game.Signal("KILL");
            game.WaitForExit(30);

            int paidBefore = paid;
            foreach (Match m in PaidLine().Matches(game.Output))
            {
                paid = Math.Max(paid, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }

            if (paid > paidBefore)
            {
                outcome.RunsWithReward++;
            }

            string prefs = Path.Combine(data, "prefs.json");
            if (!File.Exists(prefs))
            {
                if (paid > 0)
                {
                    outcome.Problems.Add($"run {run}: prefs.json is gone after a paid mission");
                }

                continue;
            }

            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
                int onDisk = doc.RootElement.TryGetProperty("NOS", out JsonElement nos) ? nos.GetInt32() : 1;
                outcome.Balance = onDisk;
                if (onDisk < paid)
                {
                    outcome.Problems.Add($"run {run} (killed after {delay:0.00} s): {onDisk} on the disk, {paid} paid before the kill");
                }
            }
            catch (JsonException e)
            {
                outcome.Problems.Add($"run {run} (killed after {delay:0.00} s): prefs.json does not parse: {e.Message}");
            }
        }

        outcome.Paid = paid;
        return outcome;
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    [GeneratedRegex(@"Mission complete: paid 50, balance (\d+)\.")]
    private static partial Regex PaidLine();

    private sealed class Outcome(string folder, int runs)
    {
        public List<string> Problems { get; } = new();

        public int RunsWithReward { get; set; }

        public int Paid { get; set; }

        public int Balance { get; set; }

        public override string ToString() =>
            $"{Path.GetFileName(folder)}: {runs} kills, {RunsWithReward} after a paid mission, highest paid balance {Paid}, on disk {Balance}, {Problems.Count} problems";
    }
}
