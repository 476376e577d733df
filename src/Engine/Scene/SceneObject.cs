namespace MotoPatrol.Engine;

public sealed class SceneObject
{
    public string Name { get; set; } = "";
}
