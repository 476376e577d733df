namespace MotoPatrol.Engine;

/// <summary>The scenes the game can load, by build index and name, each built by code.</summary>
public sealed class SceneDirectory
{
    private readonly List<(int Index, string Name, Action<GameEngine> Build)> _scenes = new();

    /// <summary>Registers a scene; a later registration of the same index or name replaces it.</summary>
    public void Register(int buildIndex, string name, Action<GameEngine> build)
    {
        _scenes.RemoveAll(s => s.Index == buildIndex || s.Name == name);
        _scenes.Add((buildIndex, name, build));
    }

    /// <summary>Number of registered scenes.</summary>
    public int Count => _scenes.Count;

    internal bool TryFind(int index, out (int Index, string Name, Action<GameEngine> Build) scene)
    {
        foreach (var s in _scenes)
        {
            if (s.Index == index)
            {
                scene = s;
                return true;
            }
        }

        scene = default;
        return false;
    }

    internal bool TryFind(string name, out (int Index, string Name, Action<GameEngine> Build) scene)
    {
        foreach (var s in _scenes)
        {
            if (s.Name == name)
            {
                scene = s;
                return true;
            }
        }

        scene = default;
        return false;
    }
}
