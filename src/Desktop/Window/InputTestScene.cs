using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// A scene for checking the window's input and interface drawing from outside: one button
/// labelled "Test" in the middle of the screen that logs "Test button pressed" when clicked or
/// when T is pressed.
/// </summary>
/// <remarks>
/// The window loads it in place of the game's scenes when the environment variable
/// <c>MOTOPATROL_TEST_SCENE</c> is <c>input</c> (the end-to-end input test sets it). Any other
/// value is logged and ignored, and without the variable the game starts as usual.
/// </remarks>
internal static class InputTestScene
{
    public const string EnvironmentVariable = "MOTOPATROL_TEST_SCENE";
    public const string Value = "input";
    public const string SceneName = "InputTest";
    public const string PressedMessage = "Test button pressed";

    /// <summary>Replaces the game's scenes with the test scene when the variable asks for it; returns whether it did.</summary>
    public static bool LoadIfRequested(GameEngine engine)
    {
        string? requested = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(requested))
        {
            return false;
        }

        if (!string.Equals(requested.Trim(), Value, StringComparison.OrdinalIgnoreCase))
        {
            engine.Log.Warning($"{EnvironmentVariable} is '{requested}', which names no test scene (the one there is: '{Value}'); starting the game.");
            return false;
        }

        // Under the game's own build indices, so a scene change by the game lands here too.
        engine.Scenes.Register(GameScenes.StartSceneIndex, SceneName, Build);
        engine.Scenes.Register(GameScenes.GameplaySceneIndex, SceneName + "Again", Build);
        engine.Log.Info("Loading the input test scene.");
        return engine.LoadSceneNow(GameScenes.StartSceneIndex);
    }

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(GameEngine engine)
    {
        SceneObject cameraObject = engine.CreateObject("TestCamera");
        cameraObject.Transform.Position = new Vector3(0f, 2f, -6f);
        Camera camera = cameraObject.Add<Camera>();
        camera.DrawSky = false;
        camera.BackgroundColor = new Engine.Color(0.10f, 0.12f, 0.16f);

        SceneObject canvasObject = engine.CreateObject("TestCanvas");
        canvasObject.Add<Canvas>();

        SceneObject buttonObject = engine.CreateObject("TestButton", canvasObject.Transform);
        buttonObject.Add<UiRect>().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 96f));
        Panel panel = buttonObject.Add<Panel>();
        panel.Color = new Engine.Color(0.16f, 0.42f, 0.86f);
        Button button = buttonObject.Add<Button>();
        button.Key = Key.T;
        DiagnosticLog log = engine.Log;
        button.AddListener(() => log.Info(PressedMessage));

        SceneObject labelObject = engine.CreateObject("TestLabel", buttonObject.Transform);
        labelObject.Add<UiRect>().Stretch();
        Label label = labelObject.Add<Label>();
        label.Text = "Test";
        label.FontSize = 40f;
        label.Color = Engine.Color.White;

        SceneObject hintObject = engine.CreateObject("TestHint", canvasObject.Transform);
        hintObject.Add<UiRect>().SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0f, 96f), new Vector2(640f, 40f));
        Label hint = hintObject.Add<Label>();
        hint.Text = "Click the button or press T";
        hint.FontSize = 22f;
        hint.Color = new Engine.Color(0.85f, 0.88f, 0.92f);
    }
}
