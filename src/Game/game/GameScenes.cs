using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>The game's scenes by build index: the start scene (0) and the gameplay scene "Simple" (1).</summary>
public static class GameScenes
{
    public const int StartSceneIndex = 0;
    public const string StartSceneName = "Start";
    public const int GameplaySceneIndex = 1;
    public const string GameplaySceneName = "Simple";

    /// <summary>Registers both scenes; their contents are built in code when loaded.</summary>
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(StartSceneIndex, StartSceneName, BuildStartScene);
        engine.Scenes.Register(GameplaySceneIndex, GameplaySceneName, BuildGameplayScene);
    }

    private static void BuildStartScene(GameEngine engine)
    {
        // The start scene hands over to the gameplay scene; its rating prompt arrives with the screens.
        engine.CreateObject("StartScene");
    }

    private static void BuildGameplayScene(GameEngine engine)
    {
        engine.CreateObject("GameplayRoot");
    }
}
