/*
 * Checks the command line at two levels: CommandLine.Parse alone, judged by its options, error or
 * help flag, and GameProgram.Run, judged by its exit code and by what the run leaves behind. Tests
 * that name a data directory use a fresh one under the temporary folder and delete it in a finally
 * block. The network test also resets the static GameScenes.Town, which would otherwise carry over
 * into later tests.
 */
using MotoPatrol.Desktop;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed of -7 shows that a value starting with a dash is still taken as the value of
        // the option before it.
        var r = CommandLine.Parse(new[] { "--headless", "--seconds", "120", "--seed", "-7", "--data-dir", "/tmp/x", "--autopilot" });
        Assert.NotNull(r.Options);
        Assert.True(r.Options!.Headless);
        Assert.True(r.Options.Autopilot);
        Assert.Equal(120f, r.Options.Seconds);
        Assert.Equal(-7, r.Options.Seed);
        Assert.Equal("/tmp/x", r.Options.DataDirectory);
    }

    /// <summary>
    /// The rows cover unknown options, missing values, text that does not parse, numbers out of
    /// range and options that do not go together. "1e30" and "Infinity" both parse as a float, so
    /// only a range check can refuse them.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "1e30")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--seed", "1.5")]
    [InlineData("--data-dir")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--time-of-day")]
    [InlineData("--time-of-day", "noon")]
    [InlineData("--shadows")]
    [InlineData("--shadows", "maybe")]
    [InlineData("--city")]
    [InlineData("--buildings", "town.poly.xml")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Options);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
    }

    [Fact]
    public void An_unknown_option_is_echoed_escaped_and_cut_short()
    {
        // Printed raw, the escape sequence would clear a terminal and U+202E would reverse the
        // text after it. The long tail makes the option 131,083 characters in all.
        string hostile = "--\u001b[2J\u202Eevil" + new string('x', 128 * 1024);

        string error = CommandLine.Parse(new[] { hostile }).Error!;

        Assert.True(error.Length < 200, $"{error.Length} characters");
        Assert.DoesNotContain('\u001b', error);
        Assert.DoesNotContain('\u202E', error);
        // The doubled backslashes look for the visible text of the escapes, with upper-case hex
        // digits, not for the control characters themselves.
        Assert.Contains("\\u001B[2J\\u202Eevil", error);
        // The message gives the full length although the echo is cut short.
        Assert.Contains($"({hostile.Length} characters)", error);
    }

    [Fact]
    public void An_absurd_run_length_is_a_usage_error()
    {
        Assert.Equal(ExitCodes.Usage, GameProgram.Run(new[] { "--headless", "--seconds", "1e30" }));
        // The limit itself is accepted: 31,622,400 seconds is 366 days. The number is written out,
        // so a new limit has to be entered here too.
        Assert.Equal(CommandLine.MaxSeconds, CommandLine.Parse(new[] { "--seconds", "31622400" }).Options!.Seconds);
    }

    [Theory]
    [InlineData("day", TimeOfDay.Look.Day)]
    [InlineData("dusk", TimeOfDay.Look.Dusk)]
    [InlineData("night", TimeOfDay.Look.Night)]
    [InlineData("cycle", TimeOfDay.Look.Cycling)]
    public void The_time_of_day_is_read_for_the_run(string text, TimeOfDay.Look look)
    {
        Assert.Equal(look, CommandLine.Parse(new[] { "--time-of-day", text }).Options!.TimeOfDay);
        // Null means the option was not given, which differs from asking for any of the looks.
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Options!.TimeOfDay);
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    public void Shadows_can_be_switched_for_the_run(string text, bool on)
    {
        Assert.Equal(on, CommandLine.Parse(new[] { "--shadows", text }).Options!.Shadows);
        // Null when absent, not false, so a run without the option can be told from one with
        // "off".
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Options!.Shadows);
    }

    [Fact]
    public void Help_is_recognised_and_the_exit_code_of_a_bad_option_is_2()
    {
        Assert.True(CommandLine.Parse(new[] { "--help" }).ShowHelp);
        // The literal 2 pins the number a calling script sees; comparing with a constant would
        // still pass if that constant changed.
        Assert.Equal(2, GameProgram.Run(new[] { "--nonsense" }));
    }

    [Fact]
    public void A_network_file_without_a_drivable_lane_exits_2_and_a_good_one_is_ridden()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-cli-" + Guid.NewGuid().ToString("N"));
        string bad = Path.Combine(Path.GetTempPath(), "motopatrol-empty-" + Guid.NewGuid().ToString("N") + ".net.xml");
        // The only lane admits pedestrians alone, so the file is well formed but offers a
        // motorbike nothing to ride on.
        File.WriteAllText(bad, "<net><edge id=\"a\"><lane id=\"a_0\" allow=\"pedestrian\" shape=\"0,0 100,0\"/></edge></net>");
        string good = Path.Combine(AppContext.BaseDirectory, "Game", "City", "Networks", "roundabout.net.xml");
        try
        {
            Assert.Equal(2, GameProgram.Run(new[] { "--headless", "--seconds", "1", "--data-dir", dir, "--city", bad }));
            Assert.Equal(2, GameProgram.Run(new[] { "--headless", "--seconds", "1", "--data-dir", dir, "--city", bad + ".missing" }));
            // Neither refused run may leave a town behind. This holds only if no earlier test left
            // one, hence the reset in the finally block.
            Assert.Null(GameScenes.Town);

            Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--seconds", "3", "--data-dir", dir, "--city", good }));
            Assert.NotNull(GameScenes.Town);
            // The count belongs to roundabout.net.xml and changes with that network.
            Assert.Contains("Network city: 12 lanes", File.ReadAllText(Path.Combine(dir, "motopatrol.log")));
        }
        finally
        {
            GameScenes.UseTown(null);
            File.Delete(bad);
            // The directory is made by a run, not by this test, so it may be absent after an early
            // failure; deleting it unchecked would then throw and hide that failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void A_headless_run_exits_0_and_leaves_its_files_in_the_data_directory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = GameProgram.Run(new[] { "--headless", "--seconds", "2", "--seed", "3", "--data-dir", dir });
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
            string log = File.ReadAllText(Path.Combine(dir, "motopatrol.log"));
            Assert.Contains("seed 3", log);
            // A run can log an error and still exit with 0, so the log is checked as well as the
            // code.
            Assert.DoesNotContain("[error]", log);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
