using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;

namespace MotoPatrol.Bench.Storage;

/// <summary>
/// What keeping progress costs: one durable save of a typical preferences file (the new file
/// and the backup, each synced with its folder), one log line through the escaping, and the
/// autosave's share of a frame when nothing is waiting to be written.
/// </summary>
[MemoryDiagnoser]
public class SavingBenchmarks
{
    private string _dir = "";
    private SavedPreferences _prefs = null!;
    private DiagnosticLog _log = null!;
    private GameEngine _engine = null!;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "motopatrol-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _log = new DiagnosticLog { WriteToConsole = false, Capture = false };
        _log.OpenFile(Path.Combine(_dir, "motopatrol.log"));
        _prefs = new SavedPreferences(Path.Combine(_dir, "prefs.json"), _log);
        foreach (string key in new[] { "Sound", "home", "review", "mNox", "mNo", "MissionPlayed", "s_hit", "NOS", "TotalWatchedVideos", "Unlock", "PlayerNo", "AdForCar", "AdForFuel", "fuelend", "npa", "PolicyCheck", "yesprivacy", "Start", "IAS_ADSlot_0", "IAS_ADSlot_1" })
        {
            _prefs.SetInt(key, key.Length);
        }

        _engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false, Capture = false });
        _engine.AttachServices(new AppDataDirectory(Path.Combine(_dir, "engine"), _engine.Log), BuildSettings.CreateDefaults(), openLogFile: false);
        _engine.Preferences.Save();
        for (int i = 0; i < 10; i++)
        {
            _engine.Frame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _log.Dispose();
        _engine.Web.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A save after a currency change: two atomic writes, four syncs.</summary>
    [Benchmark]
    public bool SaveAfterAChange()
    {
        _prefs.SetInt("NOS", ++_counter);
        return _prefs.Save();
    }

    /// <summary>A log line with a control character to escape, written to the file.</summary>
    [Benchmark]
    public void LogLineWithAnEscape() => _log.Info("Key \"Fire\u001b[1\" pressed");

    /// <summary>An empty frame of an engine with its services: the autosave finds nothing to write.</summary>
    [Benchmark]
    public void FrameWithNothingToSave() => _engine.Frame(1f / 60f);
}
