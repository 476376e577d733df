namespace MotoPatrol.Game;

/// <summary>The rewarded video for motorbike progress, asked for from the garage's video offer.</summary>
public sealed partial class GameManager
{
    /// <summary>Asks for a video that counts towards unlocking motorbikes (control).</summary>
    public void WatchVideoAdForFreeCar()
    {
        Prefs.SetInt(PrefKeys.AdForCar, 1);
        Prefs.SetInt(PrefKeys.AdForFuel, 0);
        ShowRewardedVideoOrNotice();
    }

    /// <summary>The button sound, then <see cref="WatchVideoAdForFreeCar"/> (control).</summary>
    public void RewardCoins()
    {
        ButtonSound(1f);
        WatchVideoAdForFreeCar();
    }

    /// <summary>A video for motorbike progress paid out: one more watched video, and the vehicle
    /// selection opens on the motorbike being chosen.</summary>
    public void RewardForCar()
    {
        Prefs.SetInt(PrefKeys.TotalWatchedVideos, Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0) + 1);
        newMainMenu?.SetActive(false);
        VehicleSelectionPanel?.SetActive(true);
        GarageObj?.SetActive(true);
    }
}
