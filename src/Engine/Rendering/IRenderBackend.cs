namespace MotoPatrol.Engine;

/// <summary>Draws the frame's draw list on a real screen; headless runs have none.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the scene as seen by <paramref name="camera"/>, or only the background when it is null.</summary>
    void Draw(GameEngine engine, DrawList drawList, Camera? camera);
}
