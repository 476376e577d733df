/*
 * Runs the game as a separate dotnet process and judges it from outside, by exit code, error
 * output and the screenshot it leaves. One test starts it under Xvfb through DesktopRun and reads
 * the PNG back; the other takes the display away and expects a refusal. Both belong to one xUnit
 * collection, so they don't run at the same time as each other.
 */
using System.Buffers.Binary;
using StbImageSharp;

namespace MotoPatrol.Tests.Desktop;

[Collection(TestLanes.WindowOne)]
public class WindowEndToEndTests
{
    [Fact]
    public void Timed_screenshot_run_writes_a_full_size_picture_that_is_not_blank()
    {
        // Without Xvfb the test returns here and counts as passed, so a pass on such a machine
        // says nothing about the picture.
        if (!DesktopRun.ToolsPresent("Xvfb"))
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string png = Path.Combine(dir, "shot.png");
            string data = Path.Combine(dir, "data");
            string script = $"exec dotnet {DesktopRun.Quote(DesktopRun.GameAssembly())} --screenshot {DesktopRun.Quote(png)} --seconds 3 --data-dir {DesktopRun.Quote(data)}";

            (int code, string output) = DesktopRun.RunUnderXvfb(script);

            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(png), $"no screenshot: {output}");
            byte[] bytes = File.ReadAllBytes(png);
            // A PNG starts with an 8-byte signature, followed by the IHDR chunk: its length at
            // byte 8, its type at 12, then width at 16 and height at 20, both big-endian.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
            Assert.Equal(1280, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(720, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));

            // Asking for RGB gives three bytes a pixel whatever the file stores, which the step of
            // 3 below relies on.
            ImageResult image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
            var seen = new HashSet<int>();
            long sum = 0;
            long sumSquares = 0;
            for (int i = 0; i < image.Data.Length; i += 3)
            {
                // Shifts bind tighter than |, so red 0x10, green 0x20 and blue 0x30 pack into
                // 0x302010, one distinct number per colour.
                int v = image.Data[i] | image.Data[i + 1] << 8 | image.Data[i + 2] << 16;
                seen.Add(v);
                int luma = image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
                sum += luma;
                sumSquares += (long)luma * luma;
            }

            long n = image.Data.Length / 3;
            // Variance is the mean of the squares minus the square of the mean. One flat colour
            // gives 0; half black and half white (sums 0 and 765) gives 292612.5 - 146306.25 =
            // 146306.25.
            double variance = (double)sumSquares / n - Math.Pow((double)sum / n, 2);
            Assert.True(seen.Count > 100, $"only {seen.Count} colours in the picture");
            Assert.True(variance > 100, $"the picture is nearly flat (variance {variance:F1})");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_refuses_cleanly_with_exit_code_3()
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(DesktopRun.GameAssembly());
        info.ArgumentList.Add("--seconds");
        info.ArgumentList.Add("1");
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "motopatrol-nodisplay"));
        // The child inherits this process's environment, so both display variables must be
        // overridden or the game could open a window on the desktop of whoever runs the tests.
        info.Environment["DISPLAY"] = "";
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var process = System.Diagnostics.Process.Start(info)!;
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit(30000);
        Assert.Equal(3, process.ExitCode);
        Assert.Contains("cannot open the window", stderr);
    }
}
