using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The vehicle selection: one display model at a time with its number, statistics and lock
/// state; its choice ("PlayerNo") decides the motorbike spawned when play begins. Also the
/// rewarded video for motorbike progress, which both garage views offer.
/// </summary>
public sealed partial class GameManager
{
    // ---- Configuration: vehicle selection ----

    /// <summary>One display model per motorbike; its length is the number of motorbikes.</summary>
    public SceneObject[] DummyCars = Array.Empty<SceneObject>();

    public Label? CarNoText;
    public Label? bikeno;
    public Label? SpeedStat;
    public Label? EngineStat;
    public Label? SteerStat;
    public Image? SpeedStatImg;
    public Image? EngineStatImg;
    public Image? SteerStatImg;

    /// <summary>The lock cover over a locked motorbike.</summary>
    public SceneObject? LockObj;

    /// <summary>The lock picture.</summary>
    public SceneObject? LockImg;

    /// <summary>The currency icon beside the price (shared with the showroom).</summary>
    public SceneObject? nosImage;

    /// <summary>The play control (shared with the showroom).</summary>
    public SceneObject? playBtn;

    public SceneObject? SelectPlayerBtn;
    public SceneObject? CancelWarning;

    /// <summary>The price line, an animated text.</summary>
    public TextAnimation? PriceTxt;

    /// <summary>Videos needed (shared with the showroom).</summary>
    public Label? PriceVideosText;

    /// <summary>Videos watched against videos needed (shared with the showroom).</summary>
    public Label? TotalVidesWatched;

    /// <summary>The video progress bar (shared with the showroom).</summary>
    public Image? VideosFillImg;

    /// <summary>The name of the shown motorbike; may be absent.</summary>
    public Label? BikeNameText;

    /// <summary>1 / motorbike number, for the video bar.</summary>
    public float ValueForVideoFillBar;

    /// <summary>Shows motorbike <paramref name="No"/> in the vehicle selection.</summary>
    public void OpenGarage(int No)
    {
        if (DummyCars.Length > 0)
        {
            DummyCars[Math.Clamp(PlayerToSelect, 0, DummyCars.Length - 1)].SetActive(true);
        }

        LockImg?.SetActive(false);
        string number = (No + 1).ToString();
        SetText(CarNoText, number);
        SetText(bikeno, number);
        if (BikeNameText is not null && (uint)No < (uint)MotorbikeTemplates.Looks.Length)
        {
            BikeNameText.Text = MotorbikeTemplates.Looks[No].Name.ToUpperInvariant();
        }

        var stats = new MotorbikeStats(No);
        SetText(SpeedStat, stats.Speed.ToString());
        SetText(EngineStat, stats.Engine.ToString());
        SetText(SteerStat, stats.Steering.ToString());
        SetFill(SpeedStatImg, stats.SpeedFill);
        SetFill(EngineStatImg, stats.EngineFill);
        SetFill(SteerStatImg, stats.SteeringFill);

        int videos = Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0);
        bool locked = IsLockedInSelection(No, Prefs.GetInt(PrefKeys.Currency, 0), videos);
        LockObj?.SetActive(locked);
        GarageObj?.SetActive(true);
        VehicleSelectionPanel?.SetActive(true);

        if (!locked)
        {
            nosImage?.SetActive(false);
            playBtn?.SetActive(true);
            SelectPlayerBtn?.SetActive(true);
            PriceTxt?.Play("Hit select button");
            return;
        }

        CancelWarning?.SetActive(false);
        LockImg?.SetActive(true);
        playBtn?.SetActive(false);
        nosImage?.SetActive(true);
        PriceTxt?.Play("Collect " + (200 * No) + "      to unlock or buy");
        SelectPlayerBtn?.SetActive(false);
        SetText(PriceVideosText, No + "0");
        SetText(TotalVidesWatched, videos + "/" + No + "0");
        ValueForVideoFillBar = 1f / No;
        SetFill(VideosFillImg, ValueForVideoFillBar * videos * 0.1f);
    }

    /// <summary>
    /// Whether motorbike <paramref name="no"/> is locked in the vehicle selection: both the balance
    /// is under 200 per number and the watched videos under 10 per number. Number 0 never is.
    /// </summary>
    public static bool IsLockedInSelection(int no, int balance, int videos) => balance < 200 * no && videos < 10 * no;

    /// <summary>The next motorbike, after the last the first (control).</summary>
    public void Nexts() => StepSelection(1);

    /// <summary>The previous motorbike, before the first the last (control).</summary>
    public void Previouss() => StepSelection(-1);

    /// <summary>Chooses the shown motorbike for the ride (control).</summary>
    public void SelectPlayer()
    {
        ButtonSound(0.7f);
        Prefs.SetInt(PrefKeys.PlayerNo, PlayerToSelect);
        if (PriceTxt is not null)
        {
            PriceTxt.Finish();
            if (PriceTxt.Label is { } label)
            {
                label.Text = "Player selected.Hit play button";
            }
        }

        nosImage?.SetActive(false);
    }

    /// <summary>Leaves the vehicle selection to the main menu without an advert (control).</summary>
    public void BackToMain()
    {
        ButtonSound(0.75f);
        newMainMenu?.SetActive(true);
        CloseGarage();
        ResetMainBanners();
    }

    /// <summary>Asks for a rewarded video that counts towards the motorbikes (control).</summary>
    public void WatchVideoAdForFreeCar()
    {
        Prefs.SetInt(PrefKeys.AdForCar, 1);
        Prefs.SetInt(PrefKeys.AdForFuel, 0);
        ShowRewardedVideoOrNotice();
    }

    /// <summary>The video offer's watch control: its sound, then the video for motorbike progress.</summary>
    public void RewardCoins()
    {
        ButtonSound(1f);
        WatchVideoAdForFreeCar();
    }

    /// <summary>
    /// A video for motorbike progress paid out: one more watched video, and the shown motorbike
    /// redrawn in the vehicle selection. A video watched from the showroom redraws the showroom's
    /// motorbike instead, so the vehicle selection does not open over it.
    /// </summary>
    public void RewardForCar()
    {
        Prefs.SetInt(PrefKeys.TotalWatchedVideos, Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0) + 1);
        if (PlayerInGarage && !IsShown(VehicleSelectionPanel))
        {
            LockStatus();
            return;
        }

        OpenGarage(PlayerToSelect);
    }

    private void StepSelection(int step)
    {
        ButtonSound(0.75f);
        if (DummyCars.Length == 0)
        {
            return;
        }

        DummyCars[Math.Clamp(PlayerToSelect, 0, DummyCars.Length - 1)].SetActive(false);
        PlayerToSelect = Wrap(PlayerToSelect + step, DummyCars.Length);
        OpenGarage(PlayerToSelect);
    }

    /// <summary><paramref name="index"/> brought into 0 .. count − 1, going round at both ends.</summary>
    public static int Wrap(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
