using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The mission flow: offers from the mission queue on their timers, the start of an accepted
/// mission, its completion or failure as the objective components report it, and the way back to
/// the free ride.
/// </summary>
public sealed partial class GameManager
{
    // ---- Configuration: missions ----

    /// <summary>The mission templates still to be played, in playing order (the queue).</summary>
    public List<SceneObject> mission_Prefabs = new();

    /// <summary>One description per template of the queue, in the same order.</summary>
    public List<string> Mission_description_string = new();

    /// <summary>The backup lists the queue is refilled from when it runs empty.</summary>
    public List<SceneObject> mission_Prefabs2 = new();

    public List<string> Mission_description_string2 = new();

    public SceneObject? mission_Assign_panel;
    public Label? missionText;
    public TextAnimation? Mission_des_text;
    public SceneObject? MC_Panel;
    public SceneObject? MF_Panel;
    public Label? Cash_text_win;
    public Label? timerText;

    /// <summary>The completion lines, one of which the complete panel shows.</summary>
    public string[] timerString = Array.Empty<string>();

    public SceneObject? woodRamp;
    public SceneObject? coinsObject;
    public SceneObject? garageBtn;
    public SceneObject? cashBarObj;
    public SceneObject? miniMapCircleObj;

    /// <summary>When set, <see cref="Continue"/> leaves the traffic off.</summary>
    public bool TrafficCheck;

    // ---- Configuration: HUD parts driven by the objective components ----

    /// <summary>The countdown display; child 0 is its text.</summary>
    public SceneObject? Timer_text_obj;

    /// <summary>The checkpoint counter; child 0 is the count text, child 1 the label.</summary>
    public SceneObject? CP_counter;

    public SceneObject? dist_bar_enemy;
    public Label? distText;
    public SceneObject? health_bar_enemy;
    public Image? enemyHealthImage;

    /// <summary>The routes chase targets take in missions 2, 6 and 10.</summary>
    public WaypointCircuit?[] waypointCircuits = new WaypointCircuit?[3];

    // ---- Run-time state ----

    public int CurrentMissionNo;
    public SceneObject? CurrentMission;

    /// <summary>The place in the full mission list of the template last started, or -1.</summary>
    public int LastTemplate { get; private set; } = -1;
    public int RandomNumber;

    /// <summary>A chase has started (set, never cleared in a scene load).</summary>
    public bool startDistBool;

    /// <summary>A keep-close failure is under way.</summary>
    public bool winning;

    /// <summary>A health target is active.</summary>
    public bool enemyCarHealth;

    /// <summary>A health target has been beaten.</summary>
    public bool winnings;

    /// <summary>Copies the queue into the backup lists, entry by entry.</summary>
    private void PrepareMissionQueue()
    {
        for (int i = 0; i < mission_Prefabs.Count; i++)
        {
            SetAt(mission_Prefabs2, i, mission_Prefabs[i]);
            if (i < Mission_description_string.Count)
            {
                SetAt(Mission_description_string2, i, Mission_description_string[i]);
            }
        }

        if (mission_Prefabs.Count != Mission_description_string.Count)
        {
            Log.Error($"There are {mission_Prefabs.Count} mission templates but {Mission_description_string.Count} descriptions.", Object);
        }
    }

    private static void SetAt<T>(List<T> list, int index, T value)
    {
        if (index < list.Count)
        {
            list[index] = value;
        }
        else
        {
            list.Add(value);
        }
    }

    /// <summary>
    /// Moves the queue's entry at <paramref name="index"/>, with its description, to the front, so
    /// the next offer is it; false when there is no such entry.
    /// </summary>
    public bool QueueFirst(int index)
    {
        if (index < 0 || index >= mission_Prefabs.Count || index >= Mission_description_string.Count)
        {
            return false;
        }

        SceneObject template = mission_Prefabs[index];
        string description = Mission_description_string[index];
        mission_Prefabs.RemoveAt(index);
        Mission_description_string.RemoveAt(index);
        mission_Prefabs.Insert(0, template);
        Mission_description_string.Insert(0, description);
        return true;
    }

    /// <summary>Makes the next offer; run by the timed call of the same name.</summary>
    public void RandomMission()
    {
        if (IsShown(PausePanel) || IsShown(Quit_panel) || IsShown(Fuel_Panel) || TankRanDry || !MissionOffersOn)
        {
            Again();
            return;
        }

        if (mission_Prefabs.Count == 0)
        {
            mission_Prefabs.AddRange(mission_Prefabs2);
            Mission_description_string.AddRange(Mission_description_string2);
        }

        if (mission_Prefabs.Count == 0)
        {
            Log.Warning("There are no mission templates to offer.", Object);
            return;
        }

        RandomNumber = 0;
        Mission_Assign_Fn(RandomNumber);
        Schedule(CloseOffer, 7f);
    }

    /// <summary>The next offer in 17 seconds.</summary>
    public void Again() => Schedule(NextOffer, 17f);

    // The offers' timed calls, made once: a method group makes a new delegate at every call.
    private Action? _nextOffer;
    private Action? _closeOffer;

    private Action NextOffer => _nextOffer ??= RandomMission;

    private Action CloseOffer => _closeOffer ??= CloseMAssignPanel;

    /// <summary>Shows the offer for queue index <paramref name="i"/>.</summary>
    public void Mission_Assign_Fn(int i)
    {
        PlayCue(assignClip);
        HideMiniMap();
        mission_Assign_panel?.SetActive(true);
        if (missionText is not null)
        {
            missionText.Text = NumberTexts.MissionOf(Prefs.GetInt(PrefKeys.MissionsSinceLoad, 0) + 1);
        }

        Mission_des_text?.Play(i < Mission_description_string.Count ? Mission_description_string[i] : "");
        CurrentMissionNo = i;
    }

    /// <summary>The offer lapsed: hide it, the next one in 17 seconds.</summary>
    public void CloseMAssignPanel()
    {
        mission_Assign_panel?.SetActive(false);
        Schedule(NextOffer, 17f);
    }

    /// <summary>Accepts the offer and starts the mission (control).</summary>
    public void GO()
    {
        PlayCue(btn_click);
        if (CurrentMissionNo < 0 || CurrentMissionNo >= mission_Prefabs.Count)
        {
            Log.Warning($"There is no offered mission at queue index {CurrentMissionNo}.", Object);
            mission_Assign_panel?.SetActive(false);
            return;
        }

        SceneObject template = mission_Prefabs[CurrentMissionNo];
        LastTemplate = mission_Prefabs2.IndexOf(template);
        missionNo = Prefs.GetInt(PrefKeys.MissionsSinceLoad, 0);
        CurrentMission = Engine.CreateFromTemplate(template, template.Transform.Position, template.Transform.Rotation);
        mission_Prefabs.RemoveAt(CurrentMissionNo);
        if (CurrentMissionNo < Mission_description_string.Count)
        {
            Mission_description_string.RemoveAt(CurrentMissionNo);
        }

        StopFuel();
        mission_Assign_panel?.SetActive(false);
        mission_continue = true;
        CancelScheduled(nameof(CloseMAssignPanel));
        woodRamp?.SetActive(false);
        coinsObject?.SetActive(false);
        garageBtn?.SetActive(false);
        miniMapCircleObj?.SetActive(true);
        cashBarObj?.SetActive(false);
        DeSpawnAllTrafic();
        ShowMiniMap();
        // The template is kept inactive; the copy comes alive here, with the mission number set.
        CurrentMission.SetActive(true);
        Log.Info($"Mission started: template {LastTemplate} as mission {missionNo}.");
    }

    /// <summary>Declines the offer (control): the next one in 35 seconds.</summary>
    public void Abort()
    {
        PlayCue(btn_click);
        mission_Assign_panel?.SetActive(false);
        Schedule(NextOffer, 35f);
        CancelScheduled(nameof(CloseMAssignPanel));
    }

    /// <summary>An objective reports success; only the first report of a mission acts.</summary>
    public void MissionComplete()
    {
        if (!mission_continue)
        {
            return;
        }

        mission_continue = false;

        // The counters and the reward first, then one save: a crash on the panel or under the
        // advert that follows takes none of them back.
        Prefs.SetInt(PrefKeys.MissionsSinceContinue, Prefs.GetInt(PrefKeys.MissionsSinceContinue, 0) + 1);
        Prefs.SetInt(PrefKeys.MissionsSinceLoad, Prefs.GetInt(PrefKeys.MissionsSinceLoad, 0) + 1);
        Prefs.SetInt(PrefKeys.MissionPlayed, Prefs.GetInt(PrefKeys.MissionPlayed, 0) + 1);
        update_cash(50);
        Prefs.Save();
        mapObjNavi?.SetActive(false);
        Log.Info($"Mission won: template {LastTemplate} as mission {missionNo}.");

        // The line says the reward is paid once the disk has it.
        string paid = $"Mission complete: paid 50, balance {Prefs.GetInt(PrefKeys.Currency, 1)}.";
        Prefs.WhenSaved(() => Log.Info(paid));
        if (Cash_text_win is not null)
        {
            Cash_text_win.Text = Prefs.GetInt(PrefKeys.Currency, 1).ToString();
        }

        if (timerText is not null && timerString.Length > 0)
        {
            timerText.Text = timerString[Random.Range(0, Math.Min(15, timerString.Length))];
        }

        MC_Panel?.SetActive(true);
        GamePlay?.SetActive(false);
        HideMiniMap();
        ShowInterstitialAd();
    }

    /// <summary>An objective reports failure; only the first report of a mission acts. No penalty.</summary>
    public void MissionFailed()
    {
        if (!mission_continue)
        {
            return;
        }

        mission_continue = false;
        Log.Info($"Mission failed: template {LastTemplate} as mission {missionNo}.");
        MF_Panel?.SetActive(true);
        GamePlay?.SetActive(false);
        HideMiniMap();
        mapObjNavi?.SetActive(false);
        ShowInterstitialAd();
    }

    /// <summary>Back to the free ride after either result panel (control).</summary>
    public void Continue()
    {
        PlayCue(btn_click);
        if (!TrafficCheck)
        {
            ActiveTraffic();
        }

        GamePlay?.SetActive(true);
        FuelPanel1?.SetActive(true);
        if (IsShown(MC_Panel))
        {
            MC_Panel!.SetActive(false);
        }
        else if (IsShown(MF_Panel))
        {
            MF_Panel!.SetActive(false);
        }

        mapObjNavi?.SetActive(false);
        woodRamp?.SetActive(true);
        coinsObject?.SetActive(true);
        health_bar_enemy?.SetActive(false);
        garageBtn?.SetActive(true);
        SetDrag(0f);
        Schedule(_callTimeCall ??= CallTime, 1.5f);
        Prefs.SetInt(PrefKeys.MissionsSinceContinue, 0);
        Again();
        cashBarObj?.SetActive(true);
        if (CurrentMission is not null)
        {
            Engine.Destroy(CurrentMission);
            CurrentMission = null;
        }
    }

    /// <summary>Same as <see cref="Continue"/>.</summary>
    public void WinFailAd() => Continue();

    /// <summary>Sets the motorbike's drag; objective components raise it to stop the motorbike.</summary>
    public void SetPlayerDrag(float drag) => SetDrag(drag);
}
