/*
 * Checks how the data folder is chosen, how its command-line override is parsed, and what creating
 * the folder leaves on disk. The environment lookup, home folder and platform are passed in as
 * arguments, so path resolution is tested without changing the real environment.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Platform;

public class AppDataDirectoryTests
{
    private const string Home = "/home/rider";

    [Theory]
    [InlineData(null, null, "/home/rider/.local/share/MotoPatrol")]
    [InlineData(null, "", "/home/rider/.local/share/MotoPatrol")]
    [InlineData(null, "/srv/data", "/srv/data/MotoPatrol")]
    [InlineData(null, "relative/data", "/home/rider/.local/share/MotoPatrol")]
    [InlineData("/opt/override", "/srv/data", "/opt/override")]
    public void ResolvesInPriorityOrder(string? overridePath, string? xdg, string expected)
    {
        // Path.Combine would join with a backslash on Windows and miss the expected strings, so
        // the cases pass there without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // An override is used as it stands, with no MotoPatrol folder added. An empty or relative
        // XDG_DATA_HOME counts as unset and falls back to the home folder.
        string actual = AppDataDirectory.ResolvePath(overridePath, name => name == "XDG_DATA_HOME" ? xdg : null, Home, isWindows: false, localAppData: "");

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void WindowsUsesLocalApplicationData()
    {
        // The lookup answers every name with /ignored, so the result would differ if an
        // environment variable took priority on Windows.
        string actual = AppDataDirectory.ResolvePath(null, _ => "/ignored", Home, isWindows: true, localAppData: "C:/Users/rider/AppData/Local");

        Assert.Equal(Path.Combine("C:/Users/rider/AppData/Local", "MotoPatrol"), actual);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/a")]
    [InlineData(new[] { "--fullscreen", "--data-dir=/tmp/b" }, "/tmp/b")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--data-dir=" }, null)]
    [InlineData(new[] { "--data-directory", "/tmp/c" }, null)]
    public void FindsTheOverrideOption(string[] args, string? expected)
    {
        // Both the two-argument and the equals form work. A missing or empty value gives null, and
        // a longer option that merely starts with the same text does not match.
        Assert.Equal(expected, AppDataDirectory.FindOverride(args));
    }

    [Fact]
    public void CreatesTheFolderAndExposesItsFiles()
    {
        using var temp = new TempFolder();
        // Neither level exists yet, so the constructor has to create the parent folder too.
        string root = Path.Combine(temp.Path, "nested", "data");

        var dir = new AppDataDirectory(root);

        Assert.Equal(root, dir.Path);
        Assert.True(Directory.Exists(dir.Path));
        Assert.True(Directory.Exists(dir.CacheDirectory));
        Assert.True(Directory.Exists(dir.ScreenshotDirectory));
        Assert.Equal(Path.Combine(root, "prefs.json"), dir.PreferencesPath);
        Assert.Equal(Path.Combine(root, "motopatrol.log"), dir.LogFilePath);
        Assert.Equal(Path.Combine(root, "cache"), dir.CacheDirectory);
    }
}
