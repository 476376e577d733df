using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

public sealed partial class GameManager
{
    // ---- Configuration: garage views and balances ----

    /// <summary>The showroom (its motorbikes and stage).</summary>
    public SceneObject? Garage;

    public SceneObject? GarageObj;
    public Transform? GarageCamera;
    public Transform[] TransformForCam = Array.Empty<Transform>();

    /// <summary>Balance text on the gameplay bar.</summary>
    public Label? Cash_text;

    /// <summary>Balance text on the main menu.</summary>
    public Label? Cash_textFoMainMenu;

    // ---- Run-time state ----

    public int currentBikeNoInGarage;

    /// <summary>The showroom is open (drives the camera glide).</summary>
    public bool PlayerInGarage;

    public int PlayerToSelect;

    /// <summary>The showroom's choice; it does not decide the spawned motorbike.</summary>
    public int playerNo;

    /// <summary>Adds <paramref name="amount"/> to the currency and shows the new balance.</summary>
    public void update_cash(int amount)
    {
        // Clamped, so a balance at the top of the range stays there instead of wrapping negative.
        int balance = (int)Math.Clamp((long)Prefs.GetInt(PrefKeys.Currency, 1) + amount, int.MinValue, int.MaxValue);
        Prefs.SetInt(PrefKeys.Currency, balance);
        ShowBalance(balance);
    }

    /// <summary>Shows the stored balance; stores nothing.</summary>
    public void update_cashMy() => ShowBalance(Prefs.GetInt(PrefKeys.Currency, 1));

    /// <summary>Enters (true) or leaves (false) the showroom.</summary>
    public void GarageBehave(bool enter)
    {
        update_cash(0);
        Garage?.SetActive(enter);
        mainCamera?.SetActive(!enter);
        GamePlay?.SetActive(!enter);
        PlayerInGarage = enter;
    }

    /// <summary>Closes the vehicle selection.</summary>
    public void CloseGarage()
    {
        VehicleSelectionPanel?.SetActive(false);
        GarageObj?.SetActive(false);
    }

    /// <summary>Opens the vehicle selection from the main menu (control).</summary>
    public void OnClickGarage()
    {
        ButtonSound(0.75f);
        newMainMenu?.SetActive(false);
        OpenGarage(PlayerToSelect);
    }

    /// <summary>Opens the vehicle selection at once (after a garage reload, and as a control).</summary>
    public void OnClickGarage2() => OnClickGarage();

    /// <summary>Leaves the vehicle selection to the main menu (control and back key).</summary>
    public void Backs()
    {
        ButtonSound(0.75f);
        CloseGarage();
        newMainMenu?.SetActive(true);
        ShowInterstitialAd();
        ResetMainBanners();
    }

    private void ShowBalance(int balance)
    {
        string text = balance.ToString();
        if (Cash_text is not null)
        {
            Cash_text.Text = text;
        }

        if (Cash_textFoMainMenu is not null)
        {
            Cash_textFoMainMenu.Text = text;
        }
    }

    private void ShowroomCameraGlide()
    {
        if (!PlayerInGarage || GarageCamera is null || TransformForCam.Length == 0)
        {
            return;
        }

        Transform spot = TransformForCam[Math.Clamp(currentBikeNoInGarage, 0, TransformForCam.Length - 1)];
        float t = Math.Clamp(2f * Time.DeltaTime, 0f, 1f);
        GarageCamera.Position = Vector3.Lerp(GarageCamera.Position, spot.Position, t);
    }
}
