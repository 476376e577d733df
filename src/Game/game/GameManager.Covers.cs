using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// What the player can see decides what the controls do: the covers that hide everything (loading,
/// an advert, the respawn fade), the pause and quit panels that hold the game still, the driving
/// input that belongs to the HUD, and the screen kept awake while riding. Buttons need none of
/// this: the user interface lets a key or a gamepad button act only on a button the pointer could
/// reach.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Whether a cover that hides every screen is up: the loading cover, an advert's cover or the respawn fade.</summary>
    public bool IsCoverShown() => IsShown(LoadingPanel) || IsShown(loading_advert_panel) || IsShown(BlackScreen);

    /// <summary>The tank has run dry and the ride stands still until the fuel-end window has been closed.</summary>
    private bool TankRanDry => bikeScript is { controlActive: false };

    /// <summary>
    /// Whether the driving controls (keys, held on-screen pedals, triggers and stick) reach the
    /// motorbike: only while the HUD is shown and not hidden under a panel or cover.
    /// </summary>
    private bool DrivingInputLive => GamePlay is null || Engine.Ui.IsReachable(GamePlay);

    /// <summary>
    /// After the pause or the quit panel or a full-screen advert has closed: time and sound come
    /// back only when none of them is left, so the time scale is 0 exactly while one is open.
    /// </summary>
    private void ResumeUnlessHeld()
    {
        if (IsShown(PausePanel) || IsShown(Quit_panel) || HeldByAdvert)
        {
            return;
        }

        Time.TimeScale = 1f;
        SoundStatus();
    }

    /// <summary>An offer on screen when the tank runs dry is taken back and comes again later.</summary>
    private void WithdrawOffer()
    {
        if (!IsShown(mission_Assign_panel))
        {
            return;
        }

        mission_Assign_panel!.SetActive(false);
        CancelScheduled(nameof(CloseMAssignPanel));
        Again();
    }

    /// <summary>The screen stays awake while the player rides, and follows the system's setting when paused, in menus or at a panel.</summary>
    private void UpdateScreenSleep()
    {
        bool riding = Player is not null && Time.TimeScale > 0f && IsShown(GamePlay);
        int wanted = riding ? AppServices.NeverSleep : AppServices.SystemSetting;
        if (Engine.App.ScreenSleepTimeout != wanted)
        {
            Engine.App.ScreenSleepTimeout = wanted;
        }
    }
}
