using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The consent panel: shown until the player has confirmed it once. The player may choose
/// personalised or non-personalised adverts and read the privacy policy; nothing is stored until
/// <see cref="Continue"/>, which stores the choice (read by the advertising controller at the next
/// launch), records the consent and asks for the first banner.
/// </summary>
public sealed class AdsPersonlize : Component
{
    /// <summary>Mark of the personalised choice.</summary>
    public SceneObject? Personlisedbar;

    /// <summary>Mark of the non-personalised choice.</summary>
    public SceneObject? Unpersonlisedbar;

    /// <summary>Text shown for the personalised choice.</summary>
    public SceneObject? AcceptText;

    /// <summary>Text shown for the non-personalised choice.</summary>
    public SceneObject? DeclineText;

    /// <summary>The settings area that <see cref="Manage"/> opens and closes.</summary>
    public SceneObject? settingBar;

    /// <summary>Address of the privacy policy.</summary>
    public string StorePrivacyPolicyLink = "";

    /// <summary>The pending choice: 0 personalised, 1 non-personalised.</summary>
    public int npaTempValue;

    protected override void OnCreated() => Object.SetActive(Engine.Preferences.GetInt(PrefKeys.PolicyCheck, 0) == 0);

    /// <summary>Opens or closes the settings area.</summary>
    public void Manage() => settingBar?.SetActive(!settingBar.IsSelfActive);

    public void PersonalisedadsSet()
    {
        Unpersonlisedbar?.SetActive(false);
        Personlisedbar?.SetActive(true);
        AcceptText?.SetActive(true);
        DeclineText?.SetActive(false);
        npaTempValue = 0;
    }

    public void UnPersonalisedadsSet()
    {
        Unpersonlisedbar?.SetActive(true);
        Personlisedbar?.SetActive(false);
        AcceptText?.SetActive(false);
        DeclineText?.SetActive(true);
        npaTempValue = 1;
    }

    /// <summary>Opens the privacy policy in the browser (only an http or https address is opened).</summary>
    public void OnClickPrivacyPolicy() => Engine.App.OpenUrl(StorePrivacyPolicyLink);

    /// <summary>Stores the choice and the consent, hides the panel and asks for the first banner.</summary>
    public void Continue()
    {
        SavedPreferences prefs = Engine.Preferences;
        prefs.SetInt(PrefKeys.Npa, npaTempValue);
        Object.SetActive(false);
        prefs.SetInt(PrefKeys.PolicyCheck, 1);
        prefs.SetInt(PrefKeys.YesPrivacy, 1);
        prefs.Save();
        AdsManager.For(Engine)?.RequestBanner();
    }
}
