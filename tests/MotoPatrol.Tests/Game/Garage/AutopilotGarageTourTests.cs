/*
 * Lets the Autopilot component play a freshly registered game and checks its garage tour from the
 * outside. The conditions handed to RunUntil double as observers: they are evaluated before each
 * frame and latch what is on screen into flags, because the views open and close while the pilot
 * works. The first pass expects both views to be paged past a locked motorbike and the ride to
 * start from the showroom. The second pass goes back to the main menu and expects a ride with
 * neither view opened.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Garage;

public class AutopilotGarageTourTests
{
    [Fact]
    public void The_pilot_looks_round_both_garage_views_through_their_buttons_once_per_run_before_riding()
    {
        using var host = new GameTestHost();
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GameScenes.StartSceneIndex);
        SceneObject pilot = host.Engine.CreateObject("Autopilot");
        // The pilot has to outlive the later return to the main menu, since the same instance must
        // ride again without a second tour.
        host.Engine.KeepAcrossLoads(pilot);
        pilot.Add<Autopilot>();

        bool sawSelection = false;
        bool sawLockedSelection = false;
        bool sawShowroom = false;
        bool sawLockedShowroom = false;
        bool rodeFromShowroom = false;
        bool spawned = false;
        Assert.True(host.RunUntil(() =>
        {
            GameManager? gm = GameManager.Instance;
            // Instance is static, so it may still point to a manager of another engine or to one
            // destroyed by a load; the panels are read only after this check.
            if (gm is null || gm.Engine != host.Engine || gm.IsDestroyed)
            {
                return false;
            }

            sawSelection |= gm.VehicleSelectionPanel!.IsActiveInTree;
            sawLockedSelection |= gm.LockObj!.IsActiveInTree;
            sawShowroom |= gm.PlayerInGarage;
            sawLockedShowroom |= gm.LockBtn!.IsActiveInTree;
            // PlayerInGarage is read only on the first pass with a player, because a later pass
            // would overwrite it after the showroom has closed.
            if (gm.Player is not null && !spawned)
            {
                // The motorbike appears while the view it was started from is still open.
                spawned = true;
                rodeFromShowroom = gm.PlayerInGarage;
            }

            return gm.Player is not null && !gm.LoadingPanel!.IsActiveInTree;
        }, 30f), "the pilot never rode");
        // One motorbike: Play was pressed once.
        Assert.Single(host.Engine.Objects, o => o.Get<MotorbikeController>() is not null && o.IsActiveInTree);

        Assert.True(sawSelection && sawLockedSelection, "the vehicle selection was not paged");
        Assert.True(sawShowroom && sawLockedShowroom, "the showroom was not paged");
        Assert.True(rodeFromShowroom, "the ride did not start from the showroom");
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, host.Prefs.GetInt(PrefKeys.PlayerNo, -1));
        Assert.Equal(0, GameManager.Instance!.playerNo);

        // After a reload the pilot rides from the main menu without another tour.
        host.Run(3f);
        GameManager.Instance.BackToMainMenu();
        bool again = false;
        Assert.True(host.RunUntil(() =>
        {
            GameManager? gm = GameManager.Instance;
            if (gm is null || gm.Engine != host.Engine || gm.IsDestroyed)
            {
                return false;
            }

            // Either view counts as a repeated tour, even if it is open for a single frame.
            again |= gm.VehicleSelectionPanel!.IsActiveInTree || gm.PlayerInGarage;
            return gm.Player is not null;
        }, 10f), "the pilot never rode again");
        Assert.False(again, "the pilot toured the garage twice in one run");
    }
}
