namespace MotoPatrol.Engine;

/// <summary>A glow drawn as a camera-facing sprite at its object's position (lamps, police lights).</summary>
public sealed class LensFlare : Component, ICellLinked<LensFlare>
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Size and strength of the glow; 1 is about a metre across.</summary>
    public float Brightness { get; set; } = 1f;

    /// <summary>The cube of the render grid this glow is filed in, and its neighbours there.</summary>
    internal RenderCell? Cell;

    internal LensFlare? CellNext;

    internal LensFlare? CellPrev;

    LensFlare? ICellLinked<LensFlare>.CellNext { get => CellNext; set => CellNext = value; }

    LensFlare? ICellLinked<LensFlare>.CellPrev { get => CellPrev; set => CellPrev = value; }

    /// <summary>Waiting to be filed again in the render grid.</summary>
    internal bool GridDirty;

    internal int RegistryIndex = -1;

    protected override void OnEnabled() => Engine.Rendering.Register(this);

    protected override void OnDisabled() => Engine.Rendering.Unregister(this);
}
