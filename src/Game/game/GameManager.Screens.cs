using MotoPatrol.Engine;

namespace MotoPatrol.Game;

public sealed partial class GameManager
{
    // ---- Configuration: screens ----

    public SceneObject? newMainMenu;
    public SceneObject? PausePanel;
    public SceneObject? Quit_panel;
    public SceneObject? VideoAdPanel;
    public SceneObject? SoundOn;
    public SceneObject? mapObjNavi;
    public SceneObject? Fuel_Panel;
    public SceneObject? VehicleSelectionPanel;

    /// <summary>The game's page in the store; the build settings' value when empty.</summary>
    public string StorePageUrl = "";

    /// <summary>The maker's page in the store; the build settings' value when empty.</summary>
    public string DeveloperPageUrl = "";

    /// <summary>Hides the loading cover and shows the main menu.</summary>
    public void Mains()
    {
        LoadingPanel?.SetActive(false);
        newMainMenu?.SetActive(true);
    }

    /// <summary>Opens or closes the pause panel (control).</summary>
    public void Pause_Resume()
    {
        if (IsShown(PausePanel))
        {
            PausePanel!.SetActive(false);
            ResumeUnlessHeld();
            GamePlay?.SetActive(true);
            if (mission_continue)
            {
                mapObjNavi?.SetActive(true);
                ShowMiniMap();
            }
        }
        else
        {
            Time.TimeScale = 0f;
            Engine.Audio.ListenerVolume = 0f;
            PausePanel?.SetActive(true);
            GamePlay?.SetActive(false);
            if (mission_continue)
            {
                mapObjNavi?.SetActive(false);
                HideMiniMap();
            }
        }

        ResetMainBanners();
        ButtonSound(0.7f);
        reset_all_inputs();
    }

    /// <summary>Opens or closes the quit panel (control and back key).</summary>
    public void Quit()
    {
        if (IsShown(Quit_panel))
        {
            Quit_panel!.SetActive(false);
            ResumeUnlessHeld();
            if (mission_continue)
            {
                mapObjNavi?.SetActive(true);
                ShowMiniMap();
            }

            ResetMainBanners();
        }
        else
        {
            Time.TimeScale = 0f;
            Engine.Audio.ListenerVolume = 0f;
            Quit_panel?.SetActive(true);
            if (mission_continue)
            {
                mapObjNavi?.SetActive(false);
                HideMiniMap();
            }
        }

        ButtonSound(0.7f);
        if (bikeScript is not null)
        {
            reset_all_inputs();
        }
    }

    /// <summary>Ends the application (control).</summary>
    public void Quit_Yes()
    {
        ButtonSound(0.7f);
        Engine.Quit();
    }

    public void VideoAdStatus(bool check)
    {
        ButtonSound(0.75f);
        VideoAdPanel?.SetActive(check);
    }

    /// <summary>Reloads the gameplay scene, which starts again at its main menu.</summary>
    public void BackToMainMenu()
    {
        ButtonSound(0.7f);
        Engine.LoadScene(GameScenes.GameplaySceneIndex);
    }

    /// <summary>
    /// Reloads the gameplay scene. During a ride the new scene starts a new ride at once, and when
    /// a mission is running or has just ended it offers that mission again first; elsewhere the
    /// scene starts at its main menu.
    /// </summary>
    public void Restart()
    {
        ButtonSound(0.75f);
        bool replay = LastTemplate >= 0 && (mission_continue || IsShown(MC_Panel) || IsShown(MF_Panel));
        Prefs.SetInt(PrefKeys.RestartRide, Player is null ? 0 : replay ? LastTemplate + 1 : -1);
        Engine.LoadScene(GameScenes.GameplaySceneName);
    }

    /// <summary>Reloads the gameplay scene straight into the vehicle selection.</summary>
    public void GarageBack()
    {
        ButtonSound(0.75f);
        Prefs.SetInt(PrefKeys.Home, 1);
        Engine.LoadScene(GameScenes.GameplaySceneName);
    }

    /// <summary>Flips the sound setting and applies it; the click after it is heard only when sound came on.</summary>
    public void SoundSetting()
    {
        Prefs.SetInt(PrefKeys.Sound, Prefs.GetInt(PrefKeys.Sound, 1) == 0 ? 1 : 0);
        SoundStatus();
        ButtonSound(0.75f);
    }

    /// <summary>Applies the sound setting to the listener volume and the indicator.</summary>
    public void SoundStatus()
    {
        if (Prefs.GetInt(PrefKeys.Sound, 1) == 1)
        {
            SoundOn?.SetActive(true);
            Engine.Audio.ListenerVolume = 1f;
        }
        else
        {
            Engine.Audio.ListenerVolume = 0f;
            SoundOn?.SetActive(false);
        }
    }

    /// <summary>Opens the game's store page; the start scene never asks for a rating again.</summary>
    public void Rate_us()
    {
        Prefs.SetInt(PrefKeys.Review, 5);
        ButtonSound(0.7f);
        OpenOrNotice(StorePageUrl.Length > 0 ? StorePageUrl : Engine.Settings.StorePageUrl, "store page");
    }

    public void MoreGames()
    {
        ButtonSound(0.75f);
        OpenOrNotice(DeveloperPageUrl.Length > 0 ? DeveloperPageUrl : Engine.Settings.DeveloperPageUrl, "game list");
    }

    /// <summary>
    /// The back key (Escape, the gamepad's Back): ignored under a cover, otherwise the first rule
    /// that matches acts: the pause panel resumes, the video offer closes, the garage views go
    /// back, an open quit question closes, riding pauses, and elsewhere (the main menu, a result
    /// panel) the quit question opens.
    /// </summary>
    private void BackKey()
    {
        if (!Engine.Input.BackPressed || SettingsOpen || Engine.GetSystem<SimulatedAdNetwork>()?.FullScreenHeldThisFrame == true)
        {
            return;
        }

        if (IsCoverShown())
        {
            // Loading, an advert or the respawn fade: the player sees none of the screens below.
            return;
        }

        if (IsShown(PausePanel))
        {
            Pause_Resume();
        }
        else if (IsShown(VideoAdPanel))
        {
            VideoAdStatus(false);
        }
        else if (IsShown(VehicleSelectionPanel))
        {
            Backs();
        }
        else if (PlayerInGarage)
        {
            ShowroomBack();
        }
        else if (IsShown(Quit_panel))
        {
            Quit();
        }
        else if (Player is not null && IsShown(GamePlay))
        {
            // While riding the back key pauses; the pause panel has the ways to the menu and out.
            Pause_Resume();
        }
        else if (!IsShown(Fuel_Panel) && !IsShown(loading_advert_panel) && !IsShown(LoadingPanel))
        {
            Quit();
        }
    }

    /// <summary>
    /// What the player is looking at, in a word or two ("main menu", "riding", "mission",
    /// "paused", "quit question", "garage", "settings", "advert", "loading"), for the log lines
    /// the desktop host writes when the screen changes. The texts are constants: asking makes nothing.
    /// </summary>
    public string ScreenName
    {
        get
        {
            if (SettingsOpen)
            {
                return "settings";
            }

            if (AdvertOnScreen || IsShown(loading_advert_panel))
            {
                return "advert";
            }

            if (IsShown(Quit_panel))
            {
                return "quit question";
            }

            if (IsShown(PausePanel))
            {
                return "paused";
            }

            if (IsShown(LoadingPanel))
            {
                return "loading";
            }

            if (PlayerInGarage || IsShown(VehicleSelectionPanel))
            {
                return "garage";
            }

            if (mission_continue)
            {
                return "mission";
            }

            if (IsShown(GamePlay))
            {
                return "riding";
            }

            return IsShown(newMainMenu) ? "main menu" : "other";
        }
    }

    private static bool IsShown(SceneObject? panel) => panel is not null && panel.IsSelfActive && panel.IsActiveInTree;
}
