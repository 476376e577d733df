using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Puts the engine and its services together for a run of the game and registers the scenes.</summary>
public static class GameSetup
{
    /// <summary>Makes the engine for these options and loads the start scene.</summary>
    public static GameEngine Create(LaunchOptions options)
    {
        int seed = options.Seed ?? Environment.TickCount;
        var engine = new GameEngine(seed);
        return engine;
    }

    /// <summary>Saves what must be saved and closes the files of the run.</summary>
    public static void Shutdown(GameEngine engine)
    {
        engine.Log.Dispose();
    }
}
