namespace MotoPatrol.Engine;

/// <summary>
/// The root of a user interface: everything below its object is laid out in the 1280x720
/// reference space (see <see cref="CanvasScaling"/>) and drawn depth first, a parent before its
/// children, siblings in their order. Canvases are drawn by ascending <see cref="SortOrder"/>
/// (then creation order), so a higher order is on top and gets the pointer first.
/// </summary>
/// <remarks>
/// <para>A canvas below another canvas is part of the outer one; disabling it hides its part.</para>
/// <para>A screen that must cover others (a loading cover, a modal panel) goes on a canvas of
/// higher order than theirs with a pointer-blocking graphic over what it hides; the mouse, the
/// keys and the gamepad then all stop at it (see <see cref="UiSystem"/>).</para>
/// </remarks>
public sealed class Canvas : Component
{
    /// <summary>Drawing order between canvases: higher is drawn later (on top).</summary>
    public int SortOrder { get; set; }

    protected override void OnEnabled() => Engine.Ui.Register(this);

    protected override void OnDisabled() => Engine.Ui.Unregister(this);

    internal long CreationOrder => Sequence;
}
