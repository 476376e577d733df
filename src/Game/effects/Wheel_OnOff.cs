using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// On a vehicle model with alternative wheel sets: when it starts, shows the set that the saved
/// "wheeltruck" key of the current level range asks for (1 the first set, 2 the second) and stops
/// drawing the default wheels. Any other value, or a level above 20, changes nothing.
/// </summary>
public sealed class Wheel_OnOff : Component
{
    /// <summary>The first alternative set; shown for the value 1.</summary>
    public List<SceneObject> firstWheels = new();

    /// <summary>The default wheels; their drawing is switched off when another set is chosen.</summary>
    public List<SceneObject> offWheels = new();

    /// <summary>The second alternative set; shown for the value 2.</summary>
    public List<SceneObject> secondWheels = new();

    private static readonly (int From, int To, int Truck, string First, string Second)[] Rows =
    {
        (int.MinValue, 5, 1, "wheel 1", "wheel 2"),
        (6, 10, 2, "wheel 1 truck 2", "wheel 2 truck 2"),
        (11, 15, 3, "wheel 1", "wheel 2"),
        (16, 18, 4, "wheel 1", "wheel 2"),
        (19, 20, 5, "wheel 1", "wheel 2"),
    };

    protected override void OnStarted()
    {
        SavedPreferences prefs = Engine.Preferences;
        int level = prefs.GetInt(PrefKeys.Levels, 0);
        foreach (var row in Rows)
        {
            if (level < row.From || level > row.To)
            {
                continue;
            }

            string key = PrefKeys.WheelTruck(row.Truck);
            int choice = prefs.GetInt(key, 0);
            if (choice is not (1 or 2))
            {
                return;
            }

            foreach (SceneObject wheel in offWheels)
            {
                if (wheel.Get<MeshRenderer>() is MeshRenderer renderer)
                {
                    renderer.Enabled = false;
                }
            }

            if (prefs.GetInt(key, 0) == 1)
            {
                Log.Info(row.First);
                Show(firstWheels);
            }
            else
            {
                Log.Info(row.Second);
                Show(secondWheels);
            }

            return;
        }
    }

    private static void Show(List<SceneObject> wheels)
    {
        foreach (SceneObject wheel in wheels)
        {
            wheel.SetActive(true);
        }
    }
}
