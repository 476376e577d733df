using System.Runtime.CompilerServices;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>An object living on the plug-in side of the bridge (the current activity).</summary>
public sealed class JavaObject
{
    public JavaObject(string className) => ClassName = className;

    /// <summary>Name of the object's class.</summary>
    public string ClassName { get; }

    public override string ToString() => ClassName;
}

/// <summary>A handle to a plug-in class, made by <see cref="JavaBridge.FindClass"/>.</summary>
public sealed class JavaClassHandle
{
    internal JavaClassHandle(JavaPluginClass pluginClass) => PluginClass = pluginClass;

    /// <summary>The full class name.</summary>
    public string Name => PluginClass.Name;

    internal JavaPluginClass PluginClass { get; }
}

/// <summary>
/// A plug-in class of the stand-in bridge: a name and its static methods, each taking an array
/// of arguments and giving a result (or null for none).
/// </summary>
public sealed class JavaPluginClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    public JavaPluginClass(string name) => Name = name;

    public string Name { get; }

    /// <summary>Adds or replaces the static method <paramref name="method"/>.</summary>
    public JavaPluginClass Method(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    internal bool TryGet(string method, out Func<object?[], object?> body) => _methods.TryGetValue(method, out body!);
}

/// <summary>
/// The desktop stand-in for the virtual machine that runs the game's plug-ins on a phone: one per
/// engine, holding a registry of plug-in classes. The package lister plug-in is registered from
/// the start and answers from the build setting <see cref="BuildSettings.InstalledApps"/>.
/// </summary>
/// <remarks>
/// Calls are synchronous and made on the main thread. A call of a missing class or method, or one
/// whose arguments or result do not fit, gives the default result and an error line; nothing
/// throws into game code.
/// </remarks>
public sealed class JavaBridge
{
    /// <summary>Class name of the package lister plug-in.</summary>
    public const string PackageListerClass = "com.q4.PackageLister.PackageLister";

    /// <summary>Class name reported for the current activity.</summary>
    public const string ActivityClass = "motopatrol.DesktopActivity";

    private static readonly ConditionalWeakTable<GameEngine, JavaBridge> Bridges = new();

    private readonly GameEngine _engine;
    private readonly Dictionary<string, JavaPluginClass> _classes = new(StringComparer.Ordinal);

    private JavaBridge(GameEngine engine)
    {
        _engine = engine;
        Register(PackageLister.Create(this));
    }

    /// <summary>The result <see cref="AttachCurrentThread"/> gives; negative means the attach fails.</summary>
    public int AttachResult { get; set; }

    /// <summary>The activity object the engine's player exposes; null when there is none.</summary>
    public JavaObject? CurrentActivity { get; set; } = new(ActivityClass);

    /// <summary>Dots per inch of the screen.</summary>
    public float ScreenDpi { get; set; } = 96f;

    /// <summary>Toast texts shown by the package lister plug-in, oldest first.</summary>
    public List<string> Toasts { get; } = new();

    /// <summary>Whether a toast is showing.</summary>
    public bool ToastShowing { get; internal set; }

    /// <summary>Number of attach calls so far.</summary>
    public int AttachCount { get; private set; }

    /// <summary>The installed-apps setting the package lister reads.</summary>
    internal string InstalledAppsSetting => _engine.HasServices ? _engine.Settings.InstalledApps ?? "" : "";

    /// <summary>The bridge of <paramref name="engine"/>, made on first use.</summary>
    public static JavaBridge For(GameEngine engine) => Bridges.GetValue(engine, e => new JavaBridge(e));

    /// <summary>Adds or replaces a plug-in class.</summary>
    public void Register(JavaPluginClass pluginClass) => _classes[pluginClass.Name] = pluginClass;

    /// <summary>Removes a plug-in class, as on a build that lacks it.</summary>
    public bool Unregister(string className) => _classes.Remove(className);

    /// <summary>Attaches the calling thread; 0 on success, negative on failure.</summary>
    public int AttachCurrentThread()
    {
        AttachCount++;
        return AttachResult;
    }

    /// <summary>A handle to the class named <paramref name="className"/>, or null when no plug-in provides it.</summary>
    public JavaClassHandle? FindClass(string className) =>
        _classes.TryGetValue(className, out JavaPluginClass? found) ? new JavaClassHandle(found) : null;

    /// <summary>Calls a static method and converts its result to <typeparamref name="T"/>;
    /// the default of <typeparamref name="T"/> when the call cannot be made.</summary>
    public T? CallStatic<T>(JavaClassHandle handle, string method, params object?[] args)
    {
        object? result = Invoke(handle, method, args);
        return result is T typed ? typed : default;
    }

    /// <summary>Calls a static method that gives no result.</summary>
    public void CallStatic(JavaClassHandle handle, string method, params object?[] args) => Invoke(handle, method, args);

    private object? Invoke(JavaClassHandle handle, string method, object?[] args)
    {
        if (handle is null || !handle.PluginClass.TryGet(method, out Func<object?[], object?> body))
        {
            _engine.Log.Error($"Plug-in call failed: no static method {method} in {handle?.Name ?? "(no class)"}.");
            return null;
        }

        try
        {
            return body(args ?? []);
        }
        catch (Exception e) when (e is InvalidCastException or IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            _engine.Log.Error($"Plug-in call {handle.Name}.{method} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>The stand-in of the package lister plug-in.</summary>
    private static class PackageLister
    {
        public static JavaPluginClass Create(JavaBridge bridge) => new JavaPluginClass(PackageListerClass)
            .Method("GetPackageList", args => List(bridge.InstalledAppsSetting, (string?)args[1] ?? ""))
            .Method("GetDensity", _ => (int)FloatMath.Round(bridge.ScreenDpi, MidpointRounding.ToEven))
            .Method("DisplayToast", args =>
            {
                bridge.Toasts.Add((string?)args[1] ?? "");
                bridge.ToastShowing = true;
                return null;
            })
            .Method("ForceEndToast", _ =>
            {
                bridge.ToastShowing = false;
                return null;
            });

        /// <summary>The installed identifiers that start with <paramref name="search"/>, each
        /// followed by ","; empty when none match.</summary>
        internal static string List(string installed, string search)
        {
            var answer = new System.Text.StringBuilder();
            foreach (string entry in installed.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (entry.StartsWith(search, StringComparison.Ordinal))
                {
                    answer.Append(entry).Append(',');
                }
            }

            return answer.ToString();
        }
    }
}
