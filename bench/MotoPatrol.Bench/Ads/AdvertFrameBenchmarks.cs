using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Ads;

/// <summary>
/// What the adverts add to a frame: the advertising controller with its slots filled and a
/// banner up, with and without a rewarded video counting down on screen.
/// </summary>
[MemoryDiagnoser]
public class AdvertFrameBenchmarks
{
    private GameEngine _engine = null!;
    private SimulatedAdNetwork _network = null!;
    private string _data = "";

    [Params(false, true)]
    public bool VideoShowing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var log = new DiagnosticLog { WriteToConsole = false, Capture = false };
        _engine = new GameEngine(1, log);
        _data = Path.Combine(Path.GetTempPath(), "motopatrol-bench-ads-" + Guid.NewGuid().ToString("N"));
        _engine.AttachServices(new AppDataDirectory(_data, log), BuildSettings.CreateDefaults(), openLogFile: false);
        _engine.Preferences.SetInt(PrefKeys.YesPrivacy, 1);
        _network = SimulatedAdNetwork.For(_engine);
        _network.LoadSeconds = 0f;
        // A video that never ends, so every measured frame has its countdown to draw.
        _network.RewardedVideoSeconds = 1e9f;
        using (_engine.Batch())
        {
            AdScreens.AddController(_engine);
        }

        for (int i = 0; i < 10; i++)
        {
            _engine.Frame(1f / 60f);
        }

        if (VideoShowing)
        {
            AdsManager.instance!.ShowRewardBasedVideo();
        }

        for (int i = 0; i < 10; i++)
        {
            _engine.Frame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Web.Dispose();
        _engine.Log.Dispose();
        Directory.Delete(_data, true);
    }

    /// <summary>One frame of 1/60 s, with the interface layout and hit test.</summary>
    [Benchmark]
    public int Frame()
    {
        _engine.Frame(1f / 60f);
        return _network.PendingLoadCount;
    }
}
