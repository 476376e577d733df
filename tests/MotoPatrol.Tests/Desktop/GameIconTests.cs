/*
 * Checks one picture, what GameIcon.Paint returns, at three places it has to reach: the PNG in the
 * source tree, the output of a real dotnet publish, and the icon property of the running game's
 * window. Each test paints afresh and compares pixel values rather than file bytes, so a different
 * PNG compression of the same picture still passes. The publish test works in a temporary folder
 * of its own, and the window test goes through DesktopRun for the tool check, the virtual display
 * and the script.
 */
using System.Diagnostics;
using System.Globalization;
using MotoPatrol.Desktop;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Desktop;

/// <summary>
/// The game's icon: the shipped PNG is the painting, a publish of the game carries it with the
/// desktop entry that names it, and the window the game opens shows that very picture.
/// </summary>
[Collection(TestLanes.WindowTwo)]
public sealed class GameIconTests
{
    /// <summary>Set to 1 to write the painting into the source tree (after changing the art).</summary>
    private const string RewriteVariable = "MOTOPATROL_WRITE_GAME_ICON";

    [Fact]
    public void The_shipped_icon_is_the_painting_with_clear_corners_and_both_lamps()
    {
        string path = Path.Combine(DesktopRun.RepositoryRoot(), "src", "Desktop", GameIcon.SourcePath);
        EngineTexture painted = GameIcon.Paint();
        // Only the exact value 1 rewrites the file. The write comes before the read below, so a
        // rewriting run compares the new file with the painting it was just made from.
        if (Environment.GetEnvironmentVariable(RewriteVariable) == "1")
        {
            File.WriteAllBytes(path, GameIcon.EncodePng(painted));
        }

        EngineTexture? shipped = EngineTexture.Decode(File.ReadAllBytes(path), null, out string? error);
        Assert.True(shipped is not null, error);
        // The size is compared first, so a wrong size fails with two readable numbers instead of a
        // mismatch somewhere in the pixel data.
        Assert.Equal((GameIcon.Size, GameIcon.Size), (shipped!.Width, shipped.Height));
        Assert.Equal(painted.Pixels, shipped.Pixels);

        // Rounded corners are see-through, the middle is solid; a blue lamp left, a red one right.
        Assert.Equal(0, painted.GetPixel(2, 2).A);
        Assert.Equal(255, painted.GetPixel(128, 128).A);
        (byte r, byte g, byte b, byte _) = painted.GetPixel(80, 82);
        // The limits are loose on purpose of the check: it asks which colour dominates at a point
        // inside the lamp, not for an exact shade.
        Assert.True(b > 200 && r < 150, $"the left lamp is ({r}, {g}, {b})");
        (r, g, b, _) = painted.GetPixel(176, 82);
        Assert.True(r > 200 && b < 150, $"the right lamp is ({r}, {g}, {b})");
    }

    [Fact]
    public async Task A_publish_carries_the_desktop_entry_and_the_icon_it_names()
    {
        // The build the tests run on is published as it stands (no second build beside this run).
        string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string output = Path.Combine(Path.GetTempPath(), "motopatrol-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With --no-build, publish takes what is already built for the given configuration,
            // which is why that name is read from the folder the tests run in. A test folder under
            // bin/Debug/ gives Debug; a path without a Debug folder gives Release.
            foreach (string a in new[] { "publish", Path.Combine(DesktopRun.RepositoryRoot(), "src", "Desktop", "MotoPatrol.csproj"), "-c", configuration, "--no-build", "-o", output, "-nologo" })
            {
                info.ArgumentList.Add(a);
            }

            using Process process = Process.Start(info)!;
            // Both streams are read while the process runs. If they were read only after the wait,
            // a full pipe could block the publish and the wait would not end.
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
            {
                // After two minutes the token cancels the wait, which throws and fails the test.
                await process.WaitForExitAsync(limit.Token);
            }

            string said = await stdout + await stderr;
            Assert.True(process.ExitCode == 0, said);

            string entryPath = Path.Combine(output, GameIcon.DesktopEntryPath);
            string iconPath = Path.Combine(output, GameIcon.ShippedPath);
            Assert.True(File.Exists(entryPath), $"no desktop entry at {entryPath}");
            Assert.True(File.Exists(iconPath), $"no icon at {iconPath}");
            EngineTexture? icon = EngineTexture.Decode(File.ReadAllBytes(iconPath), null, out string? error);
            Assert.True(icon is not null, error);
            Assert.Equal(GameIcon.Paint().Pixels, icon!.Pixels);

            string[] lines = File.ReadAllLines(entryPath);
            Assert.Equal("[Desktop Entry]", lines[0]);
            // Splits at the first equals sign, so a value may hold more of them: "A=b=c" gives key
            // A and value "b=c". Lines without one are dropped, and a key that appears twice makes
            // ToDictionary throw.
            Dictionary<string, string> keys = lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            Assert.Equal("Application", keys["Type"]);
            // The entry starts the program of the folder and names the icon file beside it.
            Assert.True(File.Exists(Path.Combine(output, keys["Exec"])) || File.Exists(Path.Combine(output, keys["Exec"] + ".dll")), $"Exec={keys["Exec"]} is not in the publish");
            Assert.Equal(Path.GetFileNameWithoutExtension(iconPath), keys["Icon"]);
            Assert.Contains("Game;", keys["Categories"]);
        }
        finally
        {
            // The folder is missing when publish failed before writing anything; deleting it then
            // would throw and hide the real failure.
            if (Directory.Exists(output))
            {
                Directory.Delete(output, recursive: true);
            }
        }
    }

    [Fact]
    public void The_window_shows_the_painted_icon()
    {
        if (!DesktopRun.ToolsPresent("Xvfb", "xdotool", "xprop"))
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-icon-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string data = Path.Combine(dir, "data");
            // The icon as the window manager reads it: width, height, then one ARGB number a pixel.
            string script = $$"""
                dotnet {{DesktopRun.Quote(DesktopRun.GameAssembly())}} --seconds 4 --data-dir {{DesktopRun.Quote(data)}} &
                game=$!
                win=""
                for i in $(seq 1 200); do
                  win=$(xdotool search --name MotoPatrol 2>/dev/null | head -n 1)
                  if [ -n "$win" ]; then break; fi
                  sleep 0.1
                done
                if [ -z "$win" ]; then echo "no game window appeared"; kill $game; wait $game; exit 10; fi
                sleep 0.5
                echo "WM_CLASS: $(xprop -id $win WM_CLASS)"
                xprop -len 1000000 -id $win -f _NET_WM_ICON 32c _NET_WM_ICON
                wait $game
                """;
            var environment = new Dictionary<string, string> { ["MOTOPATROL_TEST_SCENE"] = "input" };
            (int code, string output) = DesktopRun.RunUnderXvfb(script, environment, timeoutSeconds: 120);
            // The output can hold the whole icon as numbers, so the message is cut to 2000
            // characters.
            Assert.True(code == 0, $"exit code {code}: {output[..Math.Min(output.Length, 2000)]}");

            // The desktop entry's StartupWMClass groups the window under the entry.
            Assert.Contains("WM_CLASS: WM_CLASS(STRING) = \"MotoPatrol\", \"MotoPatrol\"", output);
            string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("_NET_WM_ICON", StringComparison.Ordinal));
            Assert.True(line is not null, $"the window has no icon: {output[..Math.Min(output.Length, 2000)]}");
            // Everything after the equals sign is a comma-separated list of unsigned decimals.
            // They need uint, because an opaque pixel has its top bit set and would overflow an
            // int.
            uint[] values = line![(line.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            EngineTexture painted = GameIcon.Paint();
            Assert.Equal((uint)painted.Width, values[0]);
            Assert.Equal((uint)painted.Height, values[1]);
            // The exact count proves that the property holds this one picture and nothing after
            // it, and it keeps the index in the loop below within the array.
            Assert.Equal(2 + painted.Width * painted.Height, values.Length);
            for (int i = 0; i < painted.Width * painted.Height; i++)
            {
                uint argb = values[2 + i];
                int p = i * 4;
                // The painting stores four bytes a pixel in the order red, green, blue, alpha,
                // while the window property packs alpha highest. Bytes 10 20 30 FF (hex) become
                // FF102030.
                uint expected = ((uint)painted.Pixels[p + 3] << 24) | ((uint)painted.Pixels[p] << 16) | ((uint)painted.Pixels[p + 1] << 8) | painted.Pixels[p + 2];
                Assert.True(argb == expected, $"pixel {i % painted.Width}, {i / painted.Width}: the window has {argb:X8}, the painting {expected:X8}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
