using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// On the first run of the game, picks the quality level from the machine's memory: level 1 up to
/// <see cref="lowQualityValue"/> megabytes, 2 up to <see cref="mediumQualityValue"/>, 3 up to
/// <see cref="highQualityValue"/>, 4 above. Later runs keep the level they start with.
/// </summary>
public sealed class QualityAdjustment : Component
{
    public int lowQualityValue;
    public int mediumQualityValue;
    public int highQualityValue;

    /// <summary>The level for a machine with <paramref name="memoryMB"/> megabytes; the bounds are inclusive.</summary>
    public int LevelFor(int memoryMB) =>
        memoryMB <= lowQualityValue ? 1
        : memoryMB <= mediumQualityValue ? 2
        : memoryMB <= highQualityValue ? 3
        : 4;

    protected override void OnStarted()
    {
        SavedPreferences prefs = Engine.Preferences;
        if (prefs.GetInt(PrefKeys.Start, 0) == 1)
        {
            return;
        }

        int memory = Engine.App.SystemMemoryMB;
        int level = LevelFor(memory);
        Engine.App.QualityLevel = level;
        prefs.SetInt(PrefKeys.Start, 1);
        Log.Info($"Quality level {level} ({Engine.App.QualityLevelNames[level]}) chosen for {memory} MB of memory.");
    }
}
