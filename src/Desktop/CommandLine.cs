/*
 * Turns the program's arguments into launch options, or into an error message or a request for
 * help. `Parse` walks the arguments once from left to right, and each option that needs a value
 * takes the next argument through `TryValue`, which moves the shared index on. Rules that tie two
 * options together are checked after the walk, so the order of the arguments does not matter to
 * them. Nothing is printed and no file is opened here: `GameProgram.Run` shows the outcome, picks
 * the exit code and loads the city.
 */
using System.Globalization;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Desktop;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Printed as it stands for --help. The text is not built from the switch in `Parse`, so an
    /// option added, renamed or removed there has to be changed here by hand. The column of the
    /// closing quotes sets how much indentation is cut from every line.
    /// </summary>
    public const string Usage = """
        Usage: MotoPatrol [options]

          --headless           run without a window, as fast as the frames go
          --seconds N          run N seconds of game time, then quit (saving)
          --seed S             fix the random source (an integer)
          --data-dir DIR       keep every file of the game (preferences, log, cache) under DIR
          --screenshot FILE    with --seconds: write a PNG of the window to FILE, then quit
          --autopilot          let the scripted pilot ride
          --time-of-day T      light the city as day, dusk, night or cycle (a slow day) for this run
          --shadows on|off     let the sun cast shadows (at the quality levels that draw them) or not
          --display MODE       windowed, borderless or fullscreen for this run
          --setting NAME=VALUE a player setting for this run, e.g. FieldOfView=80, TrafficDensity=dense,
                               Key.Throttle.1=I (names as in player-settings.json; repeatable)
          --verbose            write the trace of adverts and banners to the log too
          --city FILE          build the city from a road network file (.net.xml) instead of the built-in one
          --buildings FILE     with --city: the buildings and water from a polygon file (.poly.xml)
          --help               show this text
        """;

    /// <summary>Longest run <c>--seconds</c> takes: a year of game time.</summary>
    public const float MaxSeconds = 366f * 24f * 3600f;

    /// <summary>The outcome of reading the command line.</summary>
    /// <param name="Options">The options, when they were all understood.</param>
    /// <param name="Error">What was wrong, when something was.</param>
    /// <param name="ShowHelp">Whether --help was asked for.</param>
    public readonly record struct Result(LaunchOptions? Options, string? Error, bool ShowHelp);

    /// <summary>
    /// Stops at the first argument it cannot accept, so one error is reported per run. A repeated
    /// single-value option overwrites the earlier one: "--seed 1 --seed 2" leaves 2.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help":
                case "-h":
                    // Ends the walk at once: "--help --bogus" shows the help, while "--bogus
                    // --help" fails on the first argument.
                    return new Result(null, null, true);
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autopilot":
                    options = options with { Autopilot = true };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--seconds":
                    // The invariant culture makes "1.5" read the same on every machine. The finite
                    // check is needed because "NaN" parses and is neither below 0 nor above the
                    // maximum. Zero is accepted.
                    if (!TryValue(args, ref i, out string seconds) ||
                        !float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) ||
                        !float.IsFinite(s) || s < 0f || s > MaxSeconds)
                    {
                        return Fail($"--seconds needs a number of seconds from 0 to {MaxSeconds:0}");
                    }

                    options = options with { Seconds = s };
                    break;
                case "--seed":
                    // Negative seeds pass, since `TryValue` turns away only a double dash; a
                    // number outside the range of an int fails to parse and gets the same error.
                    if (!TryValue(args, ref i, out string seed) ||
                        !int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                    {
                        return Fail("--seed needs a whole number");
                    }

                    options = options with { Seed = v };
                    break;
                case "--data-dir":
                    // An empty argument counts as a value for `TryValue`, so a blank folder has to
                    // be refused here.
                    if (!TryValue(args, ref i, out string dir) || string.IsNullOrWhiteSpace(dir))
                    {
                        return Fail("--data-dir needs a folder");
                    }

                    options = options with { DataDirectory = dir };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out string file) || string.IsNullOrWhiteSpace(file))
                    {
                        return Fail("--screenshot needs a file name");
                    }

                    options = options with { ScreenshotPath = file };
                    break;
                case "--time-of-day":
                    if (!TryValue(args, ref i, out string look) || !TryLook(look, out TimeOfDay.Look chosen))
                    {
                        return Fail("--time-of-day needs day, dusk, night or cycle");
                    }

                    options = options with { TimeOfDay = chosen };
                    break;
                case "--shadows":
                    if (!TryValue(args, ref i, out string shadows) || shadows is not ("on" or "off"))
                    {
                        return Fail("--shadows needs on or off");
                    }

                    options = options with { Shadows = shadows == "on" };
                    break;
                case "--display":
                    if (!TryValue(args, ref i, out string mode) || !SettingsOptions.TryDisplay(mode, out int m))
                    {
                        return Fail("--display needs windowed, borderless or fullscreen");
                    }

                    // Kept among the same per-run settings that --setting fills, under the display
                    // mode's key.
                    options = options with { Settings = SettingsOptions.With(options.Settings, Settings.DisplayMode.Key, m) };
                    break;
                case "--setting":
                    // Starts as null because a missing value skips `TryParse`, which would
                    // otherwise set it; the error then carries no detail.
                    string? why = null;
                    if (!TryValue(args, ref i, out string pair) || !SettingsOptions.TryParse(pair, out string key, out int value, out why))
                    {
                        return Fail("--setting needs NAME=VALUE" + (why is null ? "" : ": " + DiagnosticLog.EscapeShort(why, 200)));
                    }

                    options = options with { Settings = SettingsOptions.With(options.Settings, key, value) };
                    break;
                case "--city":
                    if (!TryValue(args, ref i, out string city) || string.IsNullOrWhiteSpace(city))
                    {
                        return Fail("--city needs a road network file");
                    }

                    options = options with { CityFile = city };
                    break;
                case "--buildings":
                    if (!TryValue(args, ref i, out string buildings) || string.IsNullOrWhiteSpace(buildings))
                    {
                        return Fail("--buildings needs a polygon file");
                    }

                    options = options with { BuildingsFile = buildings };
                    break;
                default:
                    // Stray words without dashes end here too. The argument is escaped because it
                    // is echoed back to the terminal.
                    return Fail($"unknown option '{DiagnosticLog.EscapeShort(arg)}'");
            }
        }

        if (options.ScreenshotPath is not null && options.Headless)
        {
            return Fail("--screenshot needs the window; leave out --headless");
        }

        // Only the command line counts: a city named in the build settings is read later, by
        // `GameProgram.Run`, and does not satisfy this check.
        if (options.BuildingsFile is not null && options.CityFile is null)
        {
            return Fail("--buildings needs --city");
        }

        // Without a time limit the run would have no moment to take the picture and quit, so it
        // gets 3 seconds. An explicit --seconds is kept, even 0.
        if (options.ScreenshotPath is not null && options.Seconds is null)
        {
            options = options with { Seconds = 3f };
        }

        return new Result(options, null, false);
    }

    /// <summary>
    /// Null options tell `GameProgram.Run` that reading failed, and it then uses the message
    /// without a null check, so a message must always be given.
    /// </summary>
    private static Result Fail(string message) => new(null, message, false);

    /// <summary>
    /// Matches the exact lower-case words. Anything else becomes -1, which the sign test reports as
    /// unknown, so no real look may have a negative value.
    /// </summary>
    private static bool TryLook(string text, out TimeOfDay.Look look)
    {
        look = text switch
        {
            "day" => TimeOfDay.Look.Day,
            "dusk" => TimeOfDay.Look.Dusk,
            "night" => TimeOfDay.Look.Night,
            "cycle" => TimeOfDay.Look.Cycling,
            _ => (TimeOfDay.Look)(-1),
        };
        return look >= 0;
    }

    /// <summary>
    /// On success the index rests on the value, and the loop's own increment then steps to the next
    /// option. On failure it stays put and the value is empty.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        // An argument starting with two dashes is taken as the next option, so "--data-dir
        // --headless" reports a missing folder instead of using "--headless" as its name. A single
        // dash passes, which lets "--seed -5" work.
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }

        value = "";
        return false;
    }
}
