using System.Text;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.CrossPromo;

/// <summary>
/// Cross-promotion costs: reading a feed of 64 slots, a rebuild of the main set from the kept
/// feed (images from memory), and a frame with nine shown banners (which should allocate nothing).
/// </summary>
[MemoryDiagnoser]
public class CrossPromoBenchmarks
{
    private const string FeedUrl = "https://feeds.example/ad/1.json";

    private byte[] _feed = [];
    private GameEngine _engine = null!;
    private IAS_Manager _manager = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        var slots = new List<string>();
        for (int screen = 8; screen >= 1; screen--)
        {
            for (int slot = 0; slot < 8; slot++)
            {
                slots.Add($"{{\"slotid\":\"s{screen}{(char)('a' + slot)}\",\"adurl\":\"https://apps.example/details?id=com.morrowquill.app{screen}{slot}\",\"imgurl\":\"https://feeds.example/img/b{screen}{slot}.png?3\"}}");
            }
        }

        _feed = Encoding.UTF8.GetBytes("{\"slots\":[" + string.Join(",", slots) + "]}");
        byte[] image = HouseBannerArt.EncodePng(EngineTexture.Solid(8, 4, 200, 100, 50, 255));

        _data = Path.Combine(Path.GetTempPath(), "motopatrol-bench-" + Guid.NewGuid().ToString("N"));
        var log = new DiagnosticLog { WriteToConsole = false, Capture = false };
        _engine = new GameEngine(1, log);
        _engine.AttachServices(new AppDataDirectory(_data, log), BuildSettings.CreateDefaults(), openLogFile: false);
        SceneObject holder = _engine.CreateObject("IAS_Manager");
        _manager = holder.Add<IAS_Manager>();
        _manager.IAS_AdURL = FeedUrl;
        _manager.IAS_AdURL_Backscreen = FeedUrl;
        _manager.RequestSource = url =>
        {
            var request = new WebRequest(url, log);
            request.SetOutcome(null, 200, url == FeedUrl ? _feed : image);
            request.Publish();
            return request;
        };
        for (int i = 1; i <= 9; i++)
        {
            SceneObject banner = _engine.CreateObject("Banner " + i);
            banner.Add<RawImage>();
            banner.Add<IAS_Handler>().bannerID = i;
        }

        for (int i = 0; i < 200 && !(_manager.Main_IASReady && _manager.Backscreen_IASReady); i++)
        {
            _engine.Frame(1f / 50f);
        }

        for (int i = 0; i < 60; i++)
        {
            _engine.Frame(1f / 50f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Web.Dispose();
        Directory.Delete(_data, true);
    }

    /// <summary>Parse and check a feed of 64 slots on 8 screens.</summary>
    [Benchmark]
    public int ReadFeed()
    {
        var root = CrossPromoFeed.Parse(_feed, out _)!;
        List<FeedSlot> slots = CrossPromoFeed.ReadSlots(root, out _)!;
        slots.Reverse();
        return CrossPromoFeed.CheckScreenOrder(slots) is null ? slots.Count : -1;
    }

    /// <summary>A rebuild of the main set (8 screens) from the kept feed, to ready again.</summary>
    [Benchmark]
    public int RebuildMainSet()
    {
        _manager.ResetMainBanners();
        int frames = 0;
        while (!_manager.Main_IASReady && frames < 100)
        {
            _engine.Frame(1f / 50f);
            frames++;
        }

        return frames;
    }

    /// <summary>A frame with the banners shown and nothing to load.</summary>
    [Benchmark]
    public void FrameWithShownBanners() => _engine.Frame(1f / 50f);
}
