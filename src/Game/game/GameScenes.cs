using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.UiKit;

namespace MotoPatrol.Game;

/// <summary>The game's scenes by build index: the start scene (0) and the gameplay scene "Simple" (1).</summary>
public static class GameScenes
{
    public const int StartSceneIndex = 0;
    public const string StartSceneName = "Start";
    public const int GameplaySceneIndex = 1;
    public const string GameplaySceneName = "Simple";

    /// <summary>Memory (MB) up to which the first run picks quality level 1, 2 and 3; above, level 4.</summary>
    public const int QualityMemoryLowMB = 4096;

    public const int QualityMemoryMediumMB = 8192;

    public const int QualityMemoryHighMB = 16384;

    /// <summary>The city is the same on every run, whatever the random seed.</summary>
    public const int CitySeed = 2026;

    private static readonly Lazy<GameSounds> SharedSounds = new(() => new GameSounds());
    private static readonly Lazy<CityPlan> SharedPlan = new(() => CityPlan.Generate(CitySeed));

    /// <summary>The game's sounds, made once per run.</summary>
    public static GameSounds Sounds => SharedSounds.Value;

    private static CityPlan? _chosenPlan;

    /// <summary>The city plan every scene and subsystem reads.</summary>
    public static CityPlan Plan => _chosenPlan ?? SharedPlan.Value;

    /// <summary>
    /// Builds the gameplay scenes loaded from now on in this process on <paramref name="plan"/>
    /// (a larger city for denser traffic, as the benchmarks use); null goes back to the game's own city.
    /// </summary>
    public static void UseCity(CityPlan? plan) => _chosenPlan = plan;

    private static NetworkCity? _town;

    /// <summary>The city made from a road network file that the gameplay scene is built on; null for the built-in city.</summary>
    public static NetworkCity? Town => _town;

    /// <summary>Builds the gameplay scenes loaded from now on on a city made from a road network file; null goes back to the built-in city.</summary>
    public static void UseTown(NetworkCity? town) => _town = town;

    /// <summary>Registers both scenes; their contents are built in code when loaded.</summary>
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(StartSceneIndex, StartSceneName, BuildStartScene);
        engine.Scenes.Register(GameplaySceneIndex, GameplaySceneName, BuildGameplayScene);
        engine.SceneLoaded += _ => engine.Physics.OptimizeQueries();
    }

    /// <summary>The gameplay scene: the city, the motorbike templates, the controller and its screens.</summary>
    public static void BuildGameplayScene(GameEngine engine)
    {
        CityPlan plan = Plan;
        GameSounds sounds = Sounds;
        foreach (AudioClip clip in sounds.All)
        {
            // Every game sound is in the sound device before the ride: none loads at its first play.
            engine.Audio.Prepare(clip);
        }

        NetworkCityScene? town = _town is { } t ? NetworkTown.Build(engine, t, sounds) : null;
        CityScene? city = null;
        if (town is null)
        {
            city = CityBuilder.Build(engine, plan);
            TrafficSceneSetup.Add(engine, plan, sounds);
            CityProps.Build(engine, plan);
        }

        SetSky(engine);
        engine.CreateObject("Time of day").Add<TimeOfDay>();

        SceneObject cameraObject = engine.CreateObject("Main Camera");
        Vector3 spawnAt = town?.City.SpawnPoint ?? plan.SpawnPoint;
        cameraObject.Transform.Position = spawnAt + new Vector3(-18f, 9f, -26f);
        cameraObject.Transform.LookAt(spawnAt + new Vector3(0f, 2f, 30f));
        var camera = cameraObject.Add<Camera>();
        camera.FieldOfView = 62f;
        camera.Near = 0.2f;
        camera.Far = 900f;
        // The city's walls and trunks are solid around the camera (and the traffic's monitored
        // rider); far from them nothing touches the walls, and they stay out of the simulation.
        engine.Physics.AddSolidsFocus(cameraObject.Transform);
        var limits = cameraObject.Add<LimitRenderDistance>();
        limits.RenderLimitData.AddRange(new LayerRenderLimitData[]
        {
            new() { LayerName = Layers.NameOf(Layers.Props), RenderDistance = 200f },
            new() { LayerName = Layers.NameOf(Layers.StreetFurniture), RenderDistance = 260f },
            new() { LayerName = Layers.NameOf(Layers.Trees), RenderDistance = 340f },
            new() { LayerName = Layers.NameOf(Layers.Pickups), RenderDistance = 300f },
            new() { LayerName = Layers.NameOf(Layers.Road), RenderDistance = 600f },
        });
        cameraObject.Add<ChaseCamera>();
        var ambience = cameraObject.Add<AudioSource>();
        ambience.Clip = sounds.CityAmbience;
        ambience.Loop = true;
        ambience.Volume = 0.14f;
        ambience.PlayOnStart = true;

        SceneObject templates = engine.CreateObject("Player_Bikes");
        SceneObject controller = engine.CreateObject("GameManager");
        var source = controller.Add<AudioSource>();
        source.Volume = 1f;
        var gm = controller.Add<GameManager>();
        var quality = controller.Add<QualityAdjustment>();
        quality.lowQualityValue = QualityMemoryLowMB;
        quality.mediumQualityValue = QualityMemoryMediumMB;
        quality.highQualityValue = QualityMemoryHighMB;
        gm.Player_Bikes = MotorbikeTemplates.BuildAll(engine, templates.Transform, sounds);
        gm.position_to_create_player = town?.SpawnPoint ?? city!.SpawnPoint;
        gm.Respawn_Objects = town?.RespawnPoints ?? city!.RespawnPoints;
        gm.City = town is null ? plan : null;
        gm.Town = town?.City;
        gm.mainCamera = cameraObject;
        gm.button_sound = sounds.ButtonClick;
        gm.btn_click = sounds.ButtonClick;
        gm.pickUpSound = sounds.Pickup;
        gm.winClip = sounds.Win;
        gm.failClip = sounds.Fail;
        gm.collectClip = sounds.Collect;
        gm.assignClip = sounds.MissionAssign;
        GameManager.BindDefaultKeys(engine.Input);
        GameplayScreens.Build(engine, gm, plan);
        GarageScreens.Build(engine, gm);
        MissionScreens.Setup(engine, gm, plan);
        if (town is not null)
        {
            NetworkTown.Adapt(engine, gm, town);
        }

        CrossPromoScreens.Build(engine, gm);
        AdScreens.AddController(engine);
        AdScreens.Build(engine, gm);
    }

    /// <summary>The start scene: a title over a motorbike on show, and the rating prompt.</summary>
    public static void BuildStartScene(GameEngine engine)
    {
        SetSky(engine);

        SceneObject stage = engine.CreateObject("Stage");
        SceneKit.Shape(engine, "Stage floor", stage.Transform, PrimitiveKind.Cylinder, new Vector3(0f, -0.05f, 0f), new Vector3(9f, 0.1f, 9f), SceneKit.Lit("#2E3440"), Layers.Default);
        SceneKit.ColliderBox(engine, "Stage ground", stage.Transform, new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), Layers.Road);
        SceneKit.Shape(engine, "Backdrop", stage.Transform, PrimitiveKind.Box, new Vector3(0f, 10f, 30f), new Vector3(80f, 20f, 1f), SceneKit.Lit("#23395B"), Layers.Default);
        SceneObject bike = MotorbikeTemplates.Build(engine, stage.Transform, MotorbikeTemplates.Looks[0], Sounds);
        bike.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        bike.Transform.LocalRotation = Angles.FromEuler(0f, 145f, 0f);
        // On show the lights flash; outside the gameplay scene the siren keeps quiet by itself.
        bike.SetActive(true);

        SceneObject cameraObject = engine.CreateObject("Start camera");
        cameraObject.Transform.Position = new Vector3(0f, 2.2f, -6.5f);
        cameraObject.Transform.LookAt(new Vector3(0f, 2.3f, 0f));
        cameraObject.Add<Camera>().FieldOfView = 50f;

        SceneObject root = engine.CreateObject("StartScene");
        var scene = root.Add<StartScene>();
        SceneObject canvas = Canvas(engine, "Start canvas", 0);
        Transform c = canvas.Transform;
        Label(engine, "Start title", c, 0f, 40f, 1280f, 90f, "MOTOPATROL", 72f, TextAlignment.MiddleCenter, AccentColor);
        Label(engine, "Start subtitle", c, 0f, 125f, 1280f, 36f, "Ride the city. Keep the peace.", 24f);

        SceneObject loading = Group(engine, "LoadingPanel", c, 0f, 620f, 1280f, 60f);
        Label(engine, "Start loading text", loading.Transform, 0f, 0f, 1280f, 60f, "Loading...", 26f);
        scene.LoadingPanel = loading;

        SceneObject stars = FullGroup(engine, "starPanel", c);
        stars.SetActive(false);
        Panel(engine, "Rate back", stars.Transform, 340f, 200f, 600f, 320f, PanelColor);
        Label(engine, "Rate title", stars.Transform, 340f, 220f, 600f, 60f, "Enjoying MotoPatrol?", 36f, TextAlignment.MiddleCenter, AccentColor);
        Label(engine, "Rate text", stars.Transform, 340f, 275f, 600f, 30f, "Tap a star to rate the game", 20f);
        var starImages = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            int star = i + 1;
            Button b = Button(engine, "Star " + star, stars.Transform, 390f + i * 104f, 320f, 92f, 92f, "\u2606", Key.D1 + i, () => scene.Stars(star),
                new Color(1f, 1f, 1f, 0.08f), 54f);
            starImages[i] = Label(engine, "Star lit " + star, b.Transform, 0f, 0f, 92f, 78f, "\u2605", 54f, TextAlignment.MiddleCenter, AccentColor).Object;
        }

        Button close = Button(engine, "Rate close", stars.Transform, 540f, 432f, 200f, 56f, "NOT NOW", Key.Escape, scene.OffStar_Panel, PanelColor, 20f);
        // Closing the prompt does not move on by itself; the same control carries on to the game.
        close.AddListener(scene.LoadNextScene);
        scene.starPanel = stars;
        scene.starImage = starImages;

        SceneObject thanks = Panel(engine, "thankyouPanel", c, 440f, 300f, 400f, 120f, PanelColor).Object;
        Label(engine, "Thanks text", thanks.Transform, 0f, 0f, 400f, 120f, "Thank you!", 40f, TextAlignment.MiddleCenter, AccentColor);
        thanks.SetActive(false);
        scene.thankyouPanel = thanks;
        AdScreens.AddController(engine);
    }

    private static void SetSky(GameEngine engine)
    {
        RenderEnvironment env = engine.Rendering.Environment;
        env.SunDirection = new Vector3(-0.4f, -0.75f, 0.5f);
        env.FogDensity = 0.0022f;
        env.MatchFogToSky();
    }
}
