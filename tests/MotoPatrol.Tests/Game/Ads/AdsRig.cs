using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Ads;

/// <summary>
/// The advertising controller alone on a fresh engine, with the simulated network answering each
/// load at the next frame. The network can be set up before the controller starts.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public AdsRig(Action<SavedPreferences>? prepare = null, Action<SimulatedAdNetwork>? network = null, Action<AdsManager>? configure = null)
    {
        Host = new GameTestHost();
        prepare?.Invoke(Host.Prefs);
        Network = SimulatedAdNetwork.For(Engine);
        Network.LoadSeconds = 0f;
        Network.OfflineFailSeconds = 0f;
        network?.Invoke(Network);
        using (Engine.Batch())
        {
            Ads = AdScreens.AddController(Engine);
            configure?.Invoke(Ads);
        }
    }

    public GameTestHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public SimulatedAdNetwork Network { get; }

    public AdsManager Ads { get; }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(GameTestHost.Step);
        }
    }

    /// <summary>The unit identifiers of the requests of one kind since <paramref name="from"/>.</summary>
    public List<string> Units(AdvertKind kind, int from = 0) =>
        Network.Requests.Skip(from).Where(r => r.Kind == kind).Select(r => r.UnitId).ToList();

    public int Lines(string text) => Engine.Log.Entries.Count(e => e.Message == text);


    public void Dispose() => Host.Dispose();
}
