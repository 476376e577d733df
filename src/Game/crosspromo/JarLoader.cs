using System.Runtime.CompilerServices;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The bridge to the package lister plug-in: lists the installed packages that match a search
/// text, and can report the display density and show toasts.
/// </summary>
/// <remarks>
/// The bridge's state belongs to the run, not to a scene: it is kept per engine (one per process
/// in the game) and outlives the "JarLoaderObj" object that the first use creates, which goes away
/// with its scene. The operations take the engine they work for. Main thread only; the plug-in
/// calls are synchronous.
/// </remarks>
public sealed class JarLoader : Component
{
    /// <summary>Name of the object the first use creates.</summary>
    public const string ObjectName = "JarLoaderObj";

    private static readonly ConditionalWeakTable<GameEngine, BridgeState> States = new();

    /// <summary>The run-wide state of the bridge.</summary>
    public sealed class BridgeState
    {
        /// <summary>When true, the bridge's messages go to the diagnostic log; nothing sets it.</summary>
        public bool LoggingEnabled;

        /// <summary>A <see cref="JarLoader"/> component exists (or existed in this run).</summary>
        public bool ScriptReady;

        /// <summary>The current activity.</summary>
        public JavaObject? ActivityContext;

        /// <summary>The package lister plug-in class.</summary>
        public JavaClassHandle? JavaClass;

        /// <summary>The component the bridge made itself; its creation entry may run after the
        /// flag is set (inside a batch), and it is not a duplicate.</summary>
        internal JarLoader? Made;
    }

    /// <summary>The state of the bridge for <paramref name="engine"/>.</summary>
    public static BridgeState State(GameEngine engine) => States.GetValue(engine, _ => new BridgeState());

    protected override void OnCreated()
    {
        BridgeState state = State(Engine);
        if (state.ScriptReady && state.Made != this)
        {
            Destroy(Object);
            DebugLog(Engine, "Destroyed duplicate JarLoader!");
            return;
        }

        state.ScriptReady = true;
    }

    /// <summary>Prepares the bridge: creates the component once and takes the activity and the plug-in class.</summary>
    public static void GetInstance(GameEngine engine)
    {
        BridgeState state = State(engine);
        DebugLog(engine, "Running GetInstance..");
        if (!state.ScriptReady)
        {
            SceneObject holder = engine.CreateObject(ObjectName);
            state.Made = holder.Add<JarLoader>();
            state.ScriptReady = true;
            DebugLog(engine, "JarLoader was created");
        }

        if (state.ActivityContext is null || state.JavaClass is null)
        {
            JavaBridge bridge = JavaBridge.For(engine);
            if (bridge.AttachCurrentThread() < 0)
            {
                DebugLog(engine, "Failed to attach current thread to Java VM");
                return;
            }

            state.ActivityContext = bridge.CurrentActivity;
            state.JavaClass = bridge.FindClass(JavaBridge.PackageListerClass);
        }
    }

    /// <summary>The plug-in's list of installed packages matching <paramref name="searchString"/>; "" when it cannot answer.</summary>
    public static string GetPackageList(GameEngine engine, string searchString)
    {
        GetInstance(engine);
        BridgeState state = State(engine);
        DebugLog(engine, "Getting package list..");
        string? output = "";
        if (state.JavaClass is not null && state.ActivityContext is not null)
        {
            DebugLog(engine, "About to get package list, here we go!");
            output = JavaBridge.For(engine).CallStatic<string>(state.JavaClass, "GetPackageList", state.ActivityContext, searchString);
        }
        else
        {
            DebugLog(engine, "The Java class or ActivityContext wasn't ready when getting package list!");
        }

        DebugLog(engine, "Getting package list..");
        DebugLog(engine, string.IsNullOrEmpty(output) ? "Output was null or empty!" : "Output: " + output);
        return output ?? "";
    }

    /// <summary>The display density from the plug-in, or the screen's dots per inch rounded.</summary>
    public static int GetDensity(GameEngine engine)
    {
        GetInstance(engine);
        BridgeState state = State(engine);
        DebugLog(engine, "Getting display density..");
        JavaBridge bridge = JavaBridge.For(engine);
        if (state.JavaClass is not null && state.ActivityContext is not null)
        {
            return bridge.CallStatic<int>(state.JavaClass, "GetDensity", state.ActivityContext);
        }

        DebugLog(engine, "Failed to get display density!");
        return (int)FloatMath.Round(bridge.ScreenDpi, MidpointRounding.ToEven);
    }

    /// <summary>Shows <paramref name="inString"/> as a toast.</summary>
    public static void DisplayToastMessage(GameEngine engine, string inString)
    {
        GetInstance(engine);
        BridgeState state = State(engine);
        if (state.JavaClass is not null)
        {
            JavaBridge.For(engine).CallStatic(state.JavaClass, "DisplayToast", state.ActivityContext, inString, 5);
            DebugLog(engine, "Toast has been popped!");
        }
        else
        {
            DebugLog(engine, "The Java class wasn't ready when displaying a toast!");
        }
    }

    /// <summary>Removes a toast that is showing.</summary>
    public static void CancelToastMessage(GameEngine engine)
    {
        GetInstance(engine);
        BridgeState state = State(engine);
        if (state.JavaClass is not null)
        {
            JavaBridge.For(engine).CallStatic(state.JavaClass, "ForceEndToast");
            DebugLog(engine, "Toast has been cancelled!");
        }
        else
        {
            DebugLog(engine, "The Java class wasn't ready when cancelling a toast!");
        }
    }

    /// <summary>The bridge's verbose channel: written to the diagnostic log only when <see cref="BridgeState.LoggingEnabled"/>.</summary>
    public static void DebugLog(GameEngine engine, string Message)
    {
        if (State(engine).LoggingEnabled)
        {
            engine.Log.Debug(Message);
        }
    }
}
