using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Missions;

/// <summary>The real gameplay scene with the ride begun, and helpers for timing and missions.</summary>
internal sealed class MissionFixture : IDisposable
{
    public MissionFixture(Action<SavedPreferences>? prepare = null)
    {
        Scene = new GameplayFixture(prepare);
        Scene.StartRiding();
    }

    public GameplayFixture Scene { get; }

    public GameEngine Engine => Scene.Engine;

    public GameManager Gm => Scene.Gm;

    public SavedPreferences Prefs => Scene.Prefs;

    public double Now => Engine.Time.TimeExact;

    public void Run(float seconds) => Scene.Run(seconds);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(GameTestHost.Step);
        }
    }

    /// <summary>Game seconds until <paramref name="condition"/> holds; fails the test if it never does.</summary>
    public double SecondsUntil(Func<bool> condition, float maxSeconds, string what)
    {
        double start = Now;
        Assert.True(Scene.Host.RunUntil(condition, maxSeconds), what + " never happened");
        return Now - start;
    }

    public bool OfferShown => Gm.mission_Assign_panel!.IsSelfActive;

    /// <summary>
    /// Puts the template of place <paramref name="template"/> in the full list first in the queue,
    /// gives the next mission the number <paramref name="number"/> when one is given, and offers it now.
    /// </summary>
    public void OfferNow(int template, int number = -1)
    {
        Gm.CancelScheduled(nameof(GameManager.RandomMission));
        Assert.True(Gm.QueueFirst(Gm.mission_Prefabs.IndexOf(Gm.mission_Prefabs2[template])));
        if (number >= 0)
        {
            Prefs.SetInt(PrefKeys.MissionsSinceLoad, number);
        }

        Gm.RandomMission();
    }

    /// <summary>Waits for the next offer and accepts it.</summary>
    public SceneObject AcceptNextOffer()
    {
        SecondsUntil(() => OfferShown, 40f, "an offer");
        Assert.True(Engine.Ui.PressButton("GO"));
        return Gm.CurrentMission!;
    }

    /// <summary>The bike stays where it is; the objective components see this object as the motorbike.</summary>
    public SceneObject StandIn(System.Numerics.Vector3 at)
    {
        SceneObject o = Engine.CreateObject("Stand-in player");
        o.Transform.Position = at;
        Gm.Player = o;
        return o;
    }

    public void Dispose() => Scene.Dispose();
}
