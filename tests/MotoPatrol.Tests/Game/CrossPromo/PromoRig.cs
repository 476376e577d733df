using System.Diagnostics;
using System.Text.Json;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>
/// A headless engine with its services, a loopback HTTP server and helpers to serve feeds and
/// banner images and to run cross-promotion managers against them.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    public const string SelfId = "com.morrowquill.selftest";

    public PromoRig(string installedApps = "")
    {
        Host = new GameTestHost();
        Server = new PromoServer();
        Engine.Settings.InstalledApps = installedApps;
    }

    public GameTestHost Host { get; }

    public PromoServer Server { get; }

    public GameEngine Engine => Host.Engine;

    public DiagnosticLog Log => Engine.Log;

    public string CacheFolder => Path.Combine(Engine.DataDirectory.CacheDirectory, "banners");

    /// <summary>The store link of an app.</summary>
    public static string Link(string app) => "https://apps.example/details?id=" + app;

    /// <summary>A small PNG whose first pixel's red channel is <paramref name="mark"/>.</summary>
    public static byte[] Png(byte mark, int width = 4, int height = 2) =>
        HouseBannerArt.EncodePng(EngineTexture.Solid(width, height, mark, 10, 20, 255));

    /// <summary>Serves a feed of slots (slot id, app) whose images are served too, at /img/{app}.png?{stamp}; returns the feed's address.</summary>
    public string ServeFeed(string path, params (string SlotId, string App)[] slots) =>
        ServeFeed(path, slots.Select(s => (s.SlotId, s.App, ServeImage(s.App))).ToArray());

    /// <summary>Serves a feed of slots with the given image addresses.</summary>
    public string ServeFeed(string path, (string SlotId, string App, string ImgUrl)[] slots)
    {
        var doc = new { slots = slots.Select(s => new { slotid = s.SlotId, adurl = Link(s.App), imgurl = s.ImgUrl }).ToArray() };
        return Server.Put(path, JsonSerializer.Serialize(doc));
    }

    /// <summary>Serves an image for an app and returns its address with a timestamp query.</summary>
    public string ServeImage(string app, int stamp = 1)
    {
        string path = "/img/" + app + ".png";
        Server.Put(path, Png((byte)(app.Length * 7 % 250)));
        return Server.BaseUrl + path + "?" + stamp;
    }

    /// <summary>Adds a manager for the two feeds; it starts on the next frame.</summary>
    public IAS_Manager AddManager(string mainUrl, string backUrl, Action<IAS_Manager>? setup = null)
    {
        SceneObject holder = Engine.CreateObject("IAS_Manager");
        var manager = holder.Add<IAS_Manager>();
        manager.IAS_AdURL = mainUrl;
        manager.IAS_AdURL_Backscreen = backUrl;
        manager.BundleID = SelfId;
        setup?.Invoke(manager);
        return manager;
    }

    /// <summary>Removes a manager at once, as a scene load would.</summary>
    public void Remove(IAS_Manager manager) => Engine.DestroyNow(manager.Object);

    /// <summary>Steps frames until <paramref name="condition"/> holds, waiting for real answers
    /// of the loopback server; false if it did not hold within a generous wall-clock bound.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < maxSeconds)
        {
            if (condition())
            {
                return true;
            }

            Engine.Frame(GameTestHost.Step);
            if (Engine.Web.PendingCount > 0)
            {
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    /// <summary>Runs until both sets of <paramref name="manager"/> are ready.</summary>
    public void RunUntilReady(IAS_Manager manager, bool main = true, bool back = true) =>
        Assert.True(RunUntil(() => (!main || manager.Main_IASReady) && (!back || manager.Backscreen_IASReady)), "the sets did not become ready");

    /// <summary>Runs until no request is pending and no routine of the manager runs.</summary>
    public void RunUntilIdle()
    {
        Engine.Frame(GameTestHost.Step);
        Assert.True(RunUntil(() => Engine.Web.PendingCount == 0 && Engine.Routines.RunningCount == 0), "the fetches did not end");
        Engine.Frame(GameTestHost.Step);
    }

    public int LogCount(string message) => Log.Entries.Count(e => e.Message == message);

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
    }
}
