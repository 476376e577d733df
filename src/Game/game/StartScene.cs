using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The start scene's controller: moves on to the gameplay scene after 2 seconds, or, on the
/// launch of its cycle (saved "review" exactly 1), shows the five-star rating prompt first.
/// 4 or 5 stars open the game's store page and end the prompting; 1 to 3 stars thank the player
/// and ask again two launches later.
/// </summary>
public sealed class StartScene : Component
{
    /// <summary>Saved key of the rating cycle.</summary>
    public const string ReviewKey = "review";

    public SceneObject? LoadingPanel;
    public SceneObject? starPanel;
    public SceneObject? thankyouPanel;

    /// <summary>The five star pictures, index 0 the leftmost.</summary>
    public SceneObject[] starImage = Array.Empty<SceneObject>();

    /// <summary>Present in the scene and not used.</summary>
    public SceneObject? VideoPanel;

    /// <summary>Present in the scene and not used.</summary>
    public SceneObject? FillImg;

    /// <summary>The last star value chosen.</summary>
    public int startcOUNT;

    /// <summary>Set whenever the scene is about to move on; nothing reads it.</summary>
    public bool yes;

    /// <summary>Address of the game's page in the store; the build settings' value when empty.</summary>
    public string StorePageUrl = "";

    private SavedPreferences Prefs => Engine.Preferences;

    protected override void OnStarted()
    {
        if (Prefs.GetInt(ReviewKey, 0) == 1)
        {
            starPanel?.SetActive(true);
            foreach (SceneObject star in starImage)
            {
                star.SetActive(false);
            }

            return;
        }

        yes = true;
        LoadingPanel?.SetActive(false);
        Prefs.SetInt(ReviewKey, Prefs.GetInt(ReviewKey, 0) + 1);
        Schedule(LoadNextScene, 2f);
    }

    /// <summary>Loads the gameplay scene (build index 1).</summary>
    public void LoadNextScene() => Engine.LoadScene(GameScenes.GameplaySceneIndex);

    /// <summary>Rates with <paramref name="star"/> stars (one control per star).</summary>
    public void Stars(int star)
    {
        startcOUNT = star;
        for (int i = 0; i < star && i < starImage.Length; i++)
        {
            starImage[i].SetActive(true);
        }

        if (star is >= 1 and <= 3)
        {
            Schedule(CancelRate, 0.5f);
        }
        else if (star is 4 or 5)
        {
            Schedule(OkThanks, 1f);
        }
    }

    /// <summary>Closes the prompt without rating; the prompt is never shown again.</summary>
    public void OffStar_Panel()
    {
        starPanel?.SetActive(false);
        Prefs.SetInt(ReviewKey, 5);
    }

    public void RatePanel()
    {
        starPanel?.SetActive(false);
        thankyouPanel?.SetActive(true);
    }

    /// <summary>The low-rating path: thanks, asks again two launches later, moves on.</summary>
    public void CancelRate()
    {
        starPanel?.SetActive(false);
        thankyouPanel?.SetActive(true);
        Schedule(OffThanks, 1f);
        Prefs.SetInt(ReviewKey, 0);
        yes = true;
        LoadingPanel?.SetActive(false);
        Schedule(LoadNextScene, 2f);
    }

    public void OffThanks() => thankyouPanel?.SetActive(false);

    /// <summary>The high-rating path: closes the prompt and opens the store page.</summary>
    public void OkThanks()
    {
        starPanel?.SetActive(false);
        if (startcOUNT > 3)
        {
            callForReview();
        }

        thankyouPanel?.SetActive(false);
    }

    public void callForReview()
    {
        yes = true;
        LoadingPanel?.SetActive(false);
        Schedule(LoadNextScene, 2f);
        Prefs.SetInt(ReviewKey, 5);
        RateUs();
    }

    /// <summary>Opens the game's store page through the system's link opener.</summary>
    public void RateUs() => Engine.App.OpenUrl(StorePageUrl.Length > 0 ? StorePageUrl : Engine.Settings.StorePageUrl);
}
