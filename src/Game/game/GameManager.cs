using System.Collections;
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The one controller of the gameplay scene: the player's motorbike, the heads-up display, the
/// touch controls, water respawns, pickups and sound cues (this file); the screens and scene flow
/// (<c>GameManager.Screens.cs</c>); the currency and garage entries (<c>GameManager.Garage.cs</c>);
/// the keyboard, gamepad and tilt controls (<c>GameManager.Controls.cs</c>).
/// </summary>
/// <remarks>
/// <see cref="Instance"/> is set when the controller is created, once per load of the gameplay
/// scene. Configuration fields are set by the scene; run-time fields by the code.
/// </remarks>
public sealed partial class GameManager : Component
{
    /// <summary>The controller of the loaded gameplay scene.</summary>
    public static GameManager? Instance;

    /// <summary>The current mission number, set when a mission starts.</summary>
    public static int missionNo;

    // ---- Run-time state ----

    /// <summary>The spawned motorbike; null until the play start routine has run.</summary>
    public SceneObject? Player;

    public MotorbikeController? bikeScript;

    /// <summary>The police siren of the spawned motorbike.</summary>
    public policeSirens? PS;

    /// <summary>The controller's own audio source, for every button sound and cue.</summary>
    public AudioSource? source;

    public int gearst;

    /// <summary>The tachometer needle angle of the last frame.</summary>
    public float thisAngle = -150f;

    /// <summary>A water respawn is under way.</summary>
    public bool respawingOnce;

    /// <summary>Distances from the motorbike to the respawn points.</summary>
    public float[] Dist = new float[6];

    public int temp2;

    /// <summary>Whether a mission is running; set by the mission flow.</summary>
    public bool mission_continue;

    // ---- Configuration: player and world ----

    public Transform? position_to_create_player;
    public SceneObject[] Player_Bikes = Array.Empty<SceneObject>();
    public SceneObject? mainCamera;
    public Transform[] Respawn_Objects = Array.Empty<Transform>();
    public SceneObject? MiniMap;

    // ---- Configuration: HUD ----

    public SceneObject? GamePlay;
    public Label? speedText;
    public Label? GearText;
    public UiRect? tachometerNeedle;
    public Image? barShiftGUI;
    public SceneObject? LRBtn;
    public SceneObject? NosAdded;
    public SceneObject? SirenOffPng;
    public SceneObject? SirenONPng;
    public SceneObject? LoadingPanel;
    public SceneObject? BlackScreen;
    public SceneObject? loading_advert_panel;

    // ---- Configuration: clips ----

    public AudioClip? button_sound;
    public AudioClip? pickUpSound;
    public AudioClip? winClip;
    public AudioClip? failClip;
    public AudioClip? collectClip;
    public AudioClip? assignClip;
    public AudioClip? btn_click;

    private static readonly Color GearGreen = new(0.2f, 0.9f, 0.3f);
    private static readonly Color GearRed = new(0.95f, 0.2f, 0.2f);

    private ChaseCamera? ChaseCam => mainCamera?.Get<ChaseCamera>();

    private SavedPreferences Prefs => Engine.Preferences;

    protected override void OnCreated()
    {
        Instance = this;
        PrepareMissionQueue();
        Time.TimeScale = 1f;
        // The screen is kept awake while the player rides (see UpdateScreenSleep).
        UpdateScreenSleep();
    }

    protected override void OnStarted()
    {
        SirenOffPng?.SetActive(true);
        SirenONPng?.SetActive(false);
        newMainMenu?.SetActive(false);
        PausePanel?.SetActive(false);
        Quit_panel?.SetActive(false);
        source = Get<AudioSource>();
        currentBikeNoInGarage = playerNo;
        SoundStatus();
        if (Cash_textFoMainMenu is not null)
        {
            Cash_textFoMainMenu.Text = Prefs.GetInt(PrefKeys.Currency, 1).ToString();
        }

        Prefs.SetInt(PrefKeys.MissionsSinceContinue, 0);
        Prefs.SetInt(PrefKeys.MissionsSinceLoad, 0);
        int restart = Prefs.GetInt(PrefKeys.RestartRide, 0);
        if (restart != 0)
        {
            Prefs.SetInt(PrefKeys.RestartRide, 0);
        }

        if (Prefs.GetInt(PrefKeys.Home, 0) == 1)
        {
            OnClickGarage2();
            Prefs.SetInt(PrefKeys.Home, 0);
        }
        else if (restart != 0)
        {
            RestartRide(restart > 0 ? restart - 1 : -1);
        }
        else
        {
            LoadingPanel?.SetActive(true);
            Schedule(Mains, 2.8f);
        }

        Load_ads();
        WatchFullScreenAdverts();
    }

    protected override void OnDestroyed()
    {
        StopWatchingFullScreenAdverts();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnFrame()
    {
        BackKey();
        ReadControls();
        UpdateHud();
        ShowroomCameraGlide();
        FuelRefillStep();
        UpdateScreenSleep();
        CountPlayForAdverts();
    }

    // ---- Play start ----

    /// <summary>Starts the ride: spawns the chosen motorbike (control).</summary>
    public void Play()
    {
        if (Player is not null)
        {
            // One motorbike per scene load: the ride has begun (or is beginning) already.
            Log.Warning("Play was asked for while a motorbike is already out; ignored.", Object);
            return;
        }

        ButtonSound(0.7f);
        StartRoutine(PlayStep());
    }

    /// <summary>The play start routine: spawn, leave the garage views, start the ride.</summary>
    public IEnumerator PlayStep()
    {
        LoadingPanel?.SetActive(true);
        int index = Prefs.GetInt(PrefKeys.PlayerNo, 0);
        if (index < 0 || index >= Player_Bikes.Length)
        {
            Log.Error($"There is no motorbike number {index}; riding number 0.", Object);
            index = 0;
        }

        Vector3 at = position_to_create_player?.Position ?? Vector3.Zero;
        Player = Engine.CreateFromTemplate(Player_Bikes[index], at, Quaternion.Identity);
        Player.SetActive(true);
        bikeScript = Player.Get<MotorbikeController>();
        PS = Engine.FindFirst<policeSirens>();
        yield return Wait.Seconds(1f);

        GarageBehave(false);
        CloseGarage();
        ChaseCam?.SetTarget(Player.Transform);
        yield return Wait.Seconds(1f);

        StartFuel();
        LoadingPanel?.SetActive(false);
        ActiveTraffic();
        Schedule(NextOffer, _replayOffer ? RestartOfferSeconds : 12f);
        _replayOffer = false;
        ShowInterstitialAd();
    }

    /// <summary>Seconds after the ride of a Restart begins until the mission played again is offered.</summary>
    public const float RestartOfferSeconds = 2f;

    private bool _replayOffer;

    /// <summary>
    /// After Restart: the ride starts at once, without the main menu; the mission of the given
    /// place in the full list (when there is one) goes to the front of the queue.
    /// </summary>
    private void RestartRide(int template)
    {
        if (template < 0)
        {
            // A restart of the free ride: the queue as it comes.
        }
        else if (template < mission_Prefabs2.Count && QueueFirst(mission_Prefabs.IndexOf(mission_Prefabs2[template])))
        {
            _replayOffer = true;
        }
        else
        {
            Log.Warning($"Restart asked for mission template {template}, which there is not; the queue starts from its beginning.", Object);
        }

        Play();
    }

    // ---- Touch controls ----

    public void Accelration(float amnt)
    {
        if (bikeScript is not null)
        {
            bikeScript.throttleInput = amnt;
        }
    }

    public void Brake(float amnt)
    {
        if (bikeScript is not null)
        {
            bikeScript.brakeInput = amnt;
        }
    }

    public void HandBrake(bool Active)
    {
        if (bikeScript is not null)
        {
            bikeScript.handbrakeInput = Active;
        }
    }

    public void Nitro(bool nos)
    {
        if (bikeScript is not null)
        {
            bikeScript.boostInput = nos;
        }
    }

    public void Steering(float amnt)
    {
        if (bikeScript is not null)
        {
            bikeScript.steerInput = amnt;
        }
    }

    /// <summary>Throttle, brake, handbrake, boost and steering back to rest.</summary>
    public void reset_all_inputs()
    {
        Accelration(0f);
        Brake(0f);
        HandBrake(false);
        Nitro(false);
        Steering(0f);
        ReleaseHeldControls();
    }

    /// <summary>Chooses tilt steering (true) or the steering buttons (false).</summary>
    public void ControlType(bool Tilt)
    {
        if (bikeScript is null)
        {
            return;
        }

        ButtonSound(0.7f);
        bikeScript.useTiltSteering = Tilt;
        LRBtn?.SetActive(!Tilt);
        UpdateTiltHint(Tilt);
    }

    public void ChangeCamera()
    {
        if (bikeScript is null)
        {
            return;
        }

        ChaseCam?.SwitchView();
        ButtonSound(0.7f);
    }

    public void SireOnOff() => PS?.AlarmSet();

    public void Reset_player()
    {
        if (bikeScript is null)
        {
            return;
        }

        ButtonSound(0.7f);
        bikeScript.resetPlacement ??= LaneSpotFor;
        bikeScript.ResetBike();
        ChaseCam?.Snap();
    }

    // ---- Water and pickups ----

    /// <summary>The motorbike fell into the water: fade out, come back at the nearest respawn point.</summary>
    public void DroppedIntoWater()
    {
        if (respawingOnce || bikeScript is null)
        {
            return;
        }

        respawingOnce = true;
        ChaseCam?.SetFollowing(false);
        reset_all_inputs();
        SetDrag(10f);
        StartRoutine(Fade_In_Out());
    }

    public IEnumerator Fade_In_Out()
    {
        BlackScreen?.SetActive(true);
        yield return Wait.Seconds(1f);
        ReSpawn();
        yield return Wait.Seconds(1.5f);
        BlackScreen?.SetActive(false);
        respawingOnce = false;
    }

    /// <summary>Moves the motorbike to the nearest respawn point (the earliest on a tie).</summary>
    public void ReSpawn()
    {
        if (Player is null || Respawn_Objects.Length == 0)
        {
            return;
        }

        Vector3 at = Player.Transform.Position;
        int best = 0;
        for (temp2 = 0; temp2 < Respawn_Objects.Length && temp2 < Dist.Length; temp2++)
        {
            Dist[temp2] = Vector3.Distance(at, Respawn_Objects[temp2].Position);
            if (Dist[temp2] < Dist[best])
            {
                best = temp2;
            }
        }

        Vector3 target = Respawn_Objects[best].Position;
        Player.Transform.Position = target;
        if (bikeScript?.Body is RigidBody body)
        {
            body.Position = target;
            body.Velocity = Vector3.Zero;
        }

        ChaseCam?.SetFollowing(true);
        // The respawn point is the place to come back to: the reset rights the motorbike there.
        _resetWhereItStands = true;
        Reset_player();
        _resetWhereItStands = false;
        SetDrag(0f);
    }

    /// <summary>A pickup was collected: sound, hide it for good, +1 currency, the notice for 0.9 s.</summary>
    public void Pickedup(Transform pickup)
    {
        if (pickUpSound is not null)
        {
            source?.PlayOnce(pickUpSound, 0.75f);
        }
        Collider? box = pickup.Object.Get<BoxCollider>();
        if (box is not null)
        {
            box.Enabled = false;
        }

        pickup.Object.SetActive(false);
        update_cash(1);
        NosAdded?.SetActive(true);
        Schedule(_nosAddedCall ??= NosAddedOf, 0.9f);
    }

    public void NosAddedOf() => NosAdded?.SetActive(false);

    public void ShowMiniMap() => SetMiniMapCanvas(true);

    public void HideMiniMap() => SetMiniMapCanvas(false);

    // ---- Sounds ----

    public void GetBoxSound() => ButtonSound(0.7f);

    public void CallWinSound() => PlayCue(winClip);

    public void CollectSound() => PlayCue(collectClip);

    public void CallFailSound() => PlayCue(failClip);

    // ---- HUD ----

    private void UpdateHud()
    {
        if (bikeScript is null)
        {
            return;
        }

        gearst = bikeScript.CurrentGear;
        float speed = bikeScript.Speed;
        if (speedText is not null)
        {
            speedText.Text = NumberTexts.Of((int)(speed * SpeedFactor));
        }

        if (GearText is not null)
        {
            if (gearst >= 1 && speed > 1f)
            {
                GearText.Color = GearGreen;
                GearText.Text = NumberTexts.Of(gearst);
            }
            else if (speed > 1f)
            {
                GearText.Color = GearRed;
                GearText.Text = "R";
            }
            else
            {
                GearText.Color = Color.White;
                GearText.Text = "N";
            }
        }

        thisAngle = NeedleAngle(bikeScript.EngineRpm);
        if (tachometerNeedle is not null)
        {
            // A turn of (0, 0, -angle) in a y-up interface is a clockwise turn of +angle on this
            // y-down screen: 0 RPM points to the lower left (-175), 5,300 RPM and up to the right (90).
            tachometerNeedle.Rotation = thisAngle;
        }

        if (barShiftGUI is not null)
        {
            barShiftGUI.FillAmount = bikeScript.BoostReserve / 100f;
        }
    }

    /// <summary>The tachometer needle angle for an engine speed: RPM / 20 − 175, within −180 to 90.</summary>
    public static float NeedleAngle(float rpm) => Math.Clamp(rpm / 20f - 175f, -180f, 90f);

    private void SetDrag(float drag)
    {
        if (bikeScript?.Body is RigidBody body)
        {
            body.LinearDrag = drag;
        }
    }

    private void SetMiniMapCanvas(bool on)
    {
        // The mission's frame around the map goes with it, and only ever shows during a mission.
        miniMapCircleObj?.SetActive(on && mission_continue);
        if (MiniMap is null || MiniMap.Transform.ChildCount < 2)
        {
            return;
        }

        Canvas? canvas = MiniMap.Transform.GetChild(1).Object.Get<Canvas>();
        if (canvas is not null)
        {
            canvas.Enabled = on;
        }
    }

    private void ButtonSound(float volume)
    {
        if (button_sound is not null)
        {
            source?.PlayOnce(button_sound, volume);
        }
    }

    private void PlayCue(AudioClip? clip)
    {
        if (clip is not null)
        {
            source?.PlayOnce(clip, 1f);
        }
    }
}
