using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Fuel: a once-a-second tick empties a full tank in 120 ticks; an empty tank stops the ride and
/// opens the fuel-end window, which refills the tank over 5 seconds of game time. A rewarded video
/// gives an extra tank of 120 ticks that is used before the main tank.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>What one tick takes off a gauge: 120 ticks empty a full one.</summary>
    public const float FuelPerTick = 0.0084f;

    /// <summary>Ticks in a full tank (main or extra).</summary>
    public const int FullTank = 120;

    private static readonly Color FuelLowRed = new(0.95f, 0.2f, 0.2f);

    // The calls handed to the timed calls again and again in a ride (each refill, each mission's
    // end, each notice), each made once rather than at every hand-over, as the offers' are.
    private Action? _fuelTick;
    private Action? _fuelEndCall;
    private Action? _callTimeCall;
    private Action? _hideNoticeCall;
    private Action? _nosAddedCall;

    // ---- Configuration: fuel HUD and window ----

    /// <summary>The fuel gauge; its fill is the fuel level.</summary>
    public Image? fill_Image;
    public Label? percentageText;
    public Image? extraFuelFillImg;
    public SceneObject? VideoIconFor2xFuel;
    public SceneObject? FuelPanel1;
    public SceneObject? FuelPanel2;

    /// <summary>The window's gauge and its percentage (the window itself is <see cref="Fuel_Panel"/>).</summary>
    public Image? fill_img_on_panel;
    public Label? percentagetextBar;

    // ---- Run-time state ----

    /// <summary>Fuel ticks left in the tank in use.</summary>
    public int count;

    /// <summary>The extra tank is in use.</summary>
    public bool ExtraFueling;

    /// <summary>The refill animation of the fuel-end window is running.</summary>
    public bool Fill_fuel_start;

    /// <summary>The fuel level: the gauge's fill from 0 to 1.</summary>
    public float FuelLevel => fill_Image?.FillAmount ?? 0f;

    /// <summary>Fills a new tank and starts the tick; the play start routine calls this.</summary>
    public void StartFuel()
    {
        count = FullTank;
        CallTime();
    }

    /// <summary>The fuel tick; runs as the repeating timed call of the same name.</summary>
    public void Timer_Start()
    {
        if (ExtraFueling)
        {
            if (count <= 0)
            {
                ExtraFueling = false;
                SetFill(extraFuelFillImg, 0f);
                VideoIconFor2xFuel?.SetActive(true);
                count = FullTank;
            }
            else
            {
                count--;
                SetFill(extraFuelFillImg, (extraFuelFillImg?.FillAmount ?? 0f) - FuelPerTick);
            }

            return;
        }

        if (count <= 0)
        {
            ChaseCam?.SetFollowing(false);
            CancelScheduled(nameof(Timer_Start));
            if (bikeScript is not null)
            {
                bikeScript.controlActive = false;
            }

            reset_all_inputs();
            GamePlay?.SetActive(false);
            WithdrawOffer();
            if (percentageText is not null)
            {
                percentageText.Color = Color.White;
            }

            Schedule(_fuelEndCall ??= FuelEndWindow, 2f);
            return;
        }

        count--;
        SetFill(fill_Image, FuelLevel - FuelPerTick);
        if (percentageText is not null)
        {
            percentageText.Text = Percent(FuelLevel);
            if (FuelLevel <= 0.15f)
            {
                percentageText.Color = FuelLowRed;
            }
        }
    }

    /// <summary>Opens the fuel-end window and starts the refill.</summary>
    public void FuelEndWindow()
    {
        Fuel_Panel?.SetActive(true);
        SetPanelChild(2, false);
        SetPanelChild(3, false);
        Fill_fuel_start = true;
        SetFill(fill_Image, 0f);
        SetFill(fill_img_on_panel, 0f);
        ShowInterstitialAd();
        Prefs.SetInt(PrefKeys.FuelEnd, Prefs.GetInt(PrefKeys.FuelEnd, 0) + 1);
        ResetMainBanners();
    }

    /// <summary>The refill is complete: the window's controls appear.</summary>
    public void fillfuel()
    {
        ButtonSound(0.7f);
        SetPanelChild(3, true);
        SetPanelChild(2, true);
        Fill_fuel_start = false;
    }

    /// <summary>Closes the fuel-end window and rides on with a full tank (control).</summary>
    public void OnClickFuelFill()
    {
        ButtonSound(0.7f);
        ChaseCam?.SetFollowing(true);
        GamePlay?.SetActive(true);
        Fuel_Panel?.SetActive(false);
        count = FullTank;
        RefreshFuelText();
        if (!mission_continue)
        {
            // A mission uses no fuel; its Continue starts the tick again.
            CallTime();
        }

        if (bikeScript is not null)
        {
            bikeScript.controlActive = true;
        }

        ResetMainBanners();
    }

    /// <summary>Same as <see cref="OnClickFuelFill"/>.</summary>
    public void FuelAD() => OnClickFuelFill();

    /// <summary>Stops consumption while a mission runs; fuel keeps its level.</summary>
    public void StopFuel()
    {
        FuelPanel1?.SetActive(false);
        FuelPanel2?.SetActive(false);
        CancelScheduled(nameof(Timer_Start));
    }

    /// <summary>Starts the fuel tick: every second, the first in one second. A tick already running is replaced, so there is never more than one.</summary>
    public void CallTime()
    {
        CancelScheduled(nameof(Timer_Start));
        ScheduleRepeating(_fuelTick ??= Timer_Start, 1f, 1f);
    }

    /// <summary>Asks for a video that pays an extra tank (control); refused while the extra tank is in use.</summary>
    public void WatchVideoAdForFreeFuel()
    {
        if (ExtraFueling)
        {
            return;
        }

        ButtonSound(0.7f);
        Prefs.SetInt(PrefKeys.AdForFuel, 1);
        Prefs.SetInt(PrefKeys.AdForCar, 0);
        ShowRewardedVideoOrNotice();
    }

    /// <summary>A video for fuel paid out: a full extra tank, and the main tank filled too.</summary>
    public void RewardedFuel()
    {
        SetFill(extraFuelFillImg, 1f);
        ExtraFueling = true;
        SetFill(fill_Image, 1f);
        count = FullTank;
        VideoIconFor2xFuel?.SetActive(false);
        Prefs.SetInt(PrefKeys.TotalWatchedVideos, Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0) + 1);
    }

    /// <summary>The refill animation, part of the per-frame work while the window refills.</summary>
    private void FuelRefillStep()
    {
        if (!Fill_fuel_start || fill_Image is null)
        {
            return;
        }

        SetFill(fill_Image, fill_Image.FillAmount + Time.DeltaTime / 5f);
        SetFill(fill_img_on_panel, fill_Image.FillAmount);
        if (percentagetextBar is not null)
        {
            percentagetextBar.Text = Percent(fill_Image.FillAmount);
        }

        if (fill_Image.FillAmount >= 1f)
        {
            fillfuel();
        }
    }

    private void SetPanelChild(int index, bool on)
    {
        if (Fuel_Panel is not null && Fuel_Panel.Transform.ChildCount > index)
        {
            Fuel_Panel.Transform.GetChild(index).Object.SetActive(on);
        }
    }

    private static void SetFill(Image? image, float fill)
    {
        if (image is not null)
        {
            image.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }

    // Percent texts for 0..100 made once, so the tick and the refill allocate nothing.
    private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => p + "%").ToArray();

    /// <summary>A fill as a whole percentage with no decimals, followed by "%".</summary>
    public static string Percent(float fill) => PercentTexts[Math.Clamp((int)Math.Round(fill * 100.0, MidpointRounding.AwayFromZero), 0, 100)];
}
