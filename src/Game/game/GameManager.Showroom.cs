using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The showroom: a room with one animated motorbike per place, a camera gliding to the current
/// place, and an unlock level ("Unlock") worked out from the balance and the watched videos.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The animator parameter that turns a showroom motorbike and lights it up.</summary>
    public const string SelectParameter = "Select";

    // ---- Configuration: showroom ----

    /// <summary>One animator per showroom motorbike, each with the boolean parameter "Select".</summary>
    public Animator[] PlayerInGarageAnimator = Array.Empty<Animator>();

    public SceneObject? SelecBtn;
    public SceneObject? LockBtn;
    public SceneObject? VideoAdBtn;
    public Label? Pricetext;

    /// <summary>The notice that the motorbike was chosen.</summary>
    public SceneObject? BikeSelected;

    /// <summary>Opens the showroom from the main menu (control).</summary>
    public void MainMenuOpen()
    {
        ButtonSound(0.7f);
        SetSelected(0, true);
        GarageBehave(true);
        newMainMenu?.SetActive(false);
        // The controls shared with the vehicle selection may still show its last motorbike.
        LockCheck();
        ResetMainBanners();
    }

    /// <summary>
    /// Leaves the showroom to the main menu (control and back key): the current motorbike stops
    /// turning, the view returns to the first place for the next visit, and the balance is
    /// stored as on every exit.
    /// </summary>
    public void ShowroomBack()
    {
        ButtonSound(0.75f);
        SetSelected(currentBikeNoInGarage, false);
        currentBikeNoInGarage = 0;
        GarageBehave(false);
        // Before a ride the heads-up display stays hidden behind the main menu.
        GamePlay?.SetActive(Player is not null);
        BikeSelected?.SetActive(false);
        newMainMenu?.SetActive(true);
        ResetMainBanners();
    }

    /// <summary>The next showroom motorbike, after the last the first (control).</summary>
    public void Next() => StepShowroom(1);

    /// <summary>The previous showroom motorbike, before the first the last (control).</summary>
    public void Previous() => StepShowroom(-1);

    /// <summary>Works out and stores the unlock level, then shows the lock state.</summary>
    public void LockStatus()
    {
        int level = UnlockLevel(Prefs.GetInt(PrefKeys.Currency, 1), Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0));
        if (level > 0)
        {
            Prefs.SetInt(PrefKeys.Unlock, level);
        }

        LockCheck();
    }

    /// <summary>
    /// The showroom's unlock level for a balance and a number of watched videos: level k (1 to 8)
    /// from 30 x k currency or 10 x k videos, level 9 from more than 270 or 90 videos; 0 when
    /// neither reaches level 1.
    /// </summary>
    public static int UnlockLevel(int balance, int videos)
    {
        if (balance > 270 || videos >= 90)
        {
            return 9;
        }

        for (int level = 8; level >= 1; level--)
        {
            if (balance >= 30 * level || videos >= 10 * level)
            {
                return level;
            }
        }

        return 0;
    }

    /// <summary>Shows the lock state of the current showroom motorbike.</summary>
    public void LockCheck()
    {
        int k = currentBikeNoInGarage;
        if (Prefs.GetInt(PrefKeys.Unlock, 0) >= k)
        {
            SelecBtn?.SetActive(true);
            playBtn?.SetActive(true);
            LockBtn?.SetActive(false);
            VideoAdBtn?.SetActive(false);
            nosImage?.SetActive(false);
            return;
        }

        int videos = Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0);
        SelecBtn?.SetActive(false);
        playBtn?.SetActive(false);
        nosImage?.SetActive(true);
        LockBtn?.SetActive(true);
        VideoAdBtn?.SetActive(true);
        SetText(Pricetext, "Collect " + (200 * k) + " Nos to unlock this bike or buy");
        SetText(PriceVideosText, "You can unlock this bike by watching " + k + "0 videos");
        SetText(TotalVidesWatched, videos + "/" + k + "0");
        ValueForVideoFillBar = 1f / k;
        SetFill(VideosFillImg, videos / (10f * k));
    }

    /// <summary>
    /// Chooses the current showroom motorbike and shows the notice for 2 seconds (control). An
    /// unlocked motorbike becomes the one the ride spawns too, as the vehicle selection's choice
    /// does: the notice says it was chosen, so the next ride must be on it.
    /// </summary>
    public void SelectBike()
    {
        playerNo = currentBikeNoInGarage;
        if (Prefs.GetInt(PrefKeys.Unlock, 0) >= currentBikeNoInGarage && currentBikeNoInGarage < Player_Bikes.Length)
        {
            Prefs.SetInt(PrefKeys.PlayerNo, currentBikeNoInGarage);
        }
        else
        {
            Log.Warning($"The showroom's motorbike {currentBikeNoInGarage} is locked or has no ride; the ride's motorbike stays as it was.", Object);
        }

        BikeSelected?.SetActive(true);
        CancelScheduled(nameof(OfSelected));
        Schedule(OfSelected, 2f);
    }

    public void OfSelected() => BikeSelected?.SetActive(false);

    private void StepShowroom(int step)
    {
        ButtonSound(0.75f);
        if (TransformForCam.Length == 0)
        {
            return;
        }

        SetSelected(currentBikeNoInGarage, false);
        currentBikeNoInGarage = Wrap(currentBikeNoInGarage + step, TransformForCam.Length);
        SetSelected(currentBikeNoInGarage, true);
        LockStatus();
    }

    private void SetSelected(int bike, bool selected)
    {
        if ((uint)bike < (uint)PlayerInGarageAnimator.Length)
        {
            PlayerInGarageAnimator[bike].SetBool(SelectParameter, selected);
        }
    }
}
