/*
 * Checks when preference changes reach prefs.json, through a MissionFixture that completes a
 * mission or a GameTestHost whose frames are advanced with Run. The tests set values in the
 * in-memory preferences, then compare them with the JSON that OnDisk parses from the data folder,
 * or count SaveAttempts to see how writes are grouped. Each test builds and disposes its own
 * fixture, so no saved state passes between them.
 */
using System.Text.Json;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game;
using MotoPatrol.Tests.Game.Missions;

namespace MotoPatrol.Tests.Robustness;

/// <summary>Progress reaches the disk when it is earned: the mission reward, the currency, and
/// everything else within 30 seconds of play, with writes coalesced.</summary>
public sealed class ProgressKeptTests
{
    /// <summary>
    /// A missing key gives -1, which no test here expects, while a missing prefs.json throws.
    /// </summary>
    private static int OnDisk(string data, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        return doc.RootElement.TryGetProperty(key, out JsonElement value) ? value.GetInt32() : -1;
    }

    [Fact]
    public void The_mission_reward_is_on_the_disk_as_soon_as_it_is_paid()
    {
        using var f = new MissionFixture();
        f.AcceptNextOffer();
        int before = f.Prefs.GetInt(PrefKeys.Currency, 1);

        f.Gm.MissionComplete();

        // No further frame: a crash here must not take the reward back.
        Assert.Equal(before + 50, OnDisk(f.Scene.Host.DataPath, PrefKeys.Currency));
        Assert.Contains($"Mission complete: paid 50, balance {before + 50}.", f.Engine.Log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// In the second row the start is 5 below the limit, so adding 10 would pass it by 5 and must
    /// stop at int.MaxValue. The last row stays below 2,147,483,647 and must be exact.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 10, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(2_000_000_000, 50, 2_000_000_050)]
    public void The_currency_is_clamped_instead_of_wrapping(int start, int add, int expected)
    {
        using var f = new MissionFixture(p => p.SetInt(PrefKeys.Currency, start));

        f.Gm.update_cash(add);

        Assert.Equal(expected, f.Prefs.GetInt(PrefKeys.Currency, 1));
    }

    [Fact]
    public void A_currency_change_is_written_within_a_second_and_a_burst_of_changes_is_one_write_per_second()
    {
        using var host = new GameTestHost();
        host.Engine.AutoSave.UrgentKeys.UnionWith(GameSetup.SaveSoonKeys);
        host.Run(0.1f);
        // Taken after the first frame, so that saves made during start-up are left out of the
        // count.
        int attempts = host.Prefs.SaveAttempts;

        host.Prefs.SetInt(PrefKeys.Currency, 5);
        host.Run(0.1f);
        Assert.Equal(5, OnDisk(host.DataPath, PrefKeys.Currency));

        // Twenty changes in 2 seconds of frames: at most one write per second of real time.
        for (int i = 0; i < 20; i++)
        {
            // The values run from 6 to 25, so finding 25 on disk at the end shows that the last
            // change of the burst was not lost.
            host.Prefs.SetInt(PrefKeys.Currency, 6 + i);
            host.Run(0.1f);
        }

        host.Run(1.1f);
        int writes = host.Prefs.SaveAttempts - attempts;
        // The count includes the write of 5. The frames since the baseline cover 0.1 + 2.0 + 1.1 =
        // 3.2 seconds, whereas one write per change would make 21.
        Assert.InRange(writes, 2, 4);
        Assert.Equal(25, OnDisk(host.DataPath, PrefKeys.Currency));
        Assert.False(host.Prefs.IsDirty);
    }

    [Fact]
    public void Other_changes_are_written_after_30_seconds_of_play_and_not_while_the_game_is_paused()
    {
        using var host = new GameTestHost();
        host.Prefs.SetInt(PrefKeys.Sound, 0);
        host.Engine.Time.TimeScale = 0f;
        host.Run(60f);
        // Any save would have created the file, so its absence proves that 60 paused seconds did
        // not count towards the 30.
        Assert.False(File.Exists(Path.Combine(host.DataPath, "prefs.json")));

        host.Engine.Time.TimeScale = 1f;
        host.Run(29f);
        Assert.False(File.Exists(Path.Combine(host.DataPath, "prefs.json")));
        // Brings the unpaused time to 30.5 seconds, just past the limit.
        host.Run(1.5f);
        Assert.Equal(0, OnDisk(host.DataPath, PrefKeys.Sound));
    }

    [Fact]
    public void After_a_failed_write_the_autosave_waits_before_trying_again()
    {
        using var host = new GameTestHost();
        File.WriteAllText(Path.Combine(host.DataPath, "prefs.json"), "{}");
        SpecialFiles.MakeReadOnly(Path.Combine(host.DataPath, "prefs.json"));
        host.Prefs.SetInt("NOS", 3);
        host.Engine.AutoSave.RequestSave();

        host.Run(10f);
        host.Prefs.SetInt("NOS", 4);
        host.Engine.AutoSave.RequestSave();
        host.Run(10f);

        // The second change and request come 10 seconds after the first, and even they must not
        // cut the wait short.
        Assert.Equal(1, host.Prefs.SaveAttempts);
    }
}
