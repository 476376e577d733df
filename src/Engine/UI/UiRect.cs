using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// The rectangle of a user-interface object, anchored in its parent's rectangle (the canvas is
/// 0,0 to 1280,720). Coordinates are reference units with the origin at the top-left and y down;
/// anchors and the pivot are fractions of the parent (anchors) or own rectangle (pivot), with 0,0
/// at the top-left and 1,1 at the bottom-right.
/// </summary>
/// <remarks>
/// <para>The anchors mark two points in the parent; the rectangle spans the distance between
/// them plus <see cref="SizeDelta"/> (so with equal anchors <see cref="SizeDelta"/> is the size).
/// <see cref="AnchoredPosition"/> moves the pivot from the point between the anchors that the
/// pivot fraction picks.</para>
/// <para><see cref="Scale"/> scales the rectangle about its pivot and everything below it.
/// <see cref="Rotation"/> turns this object's own graphics about the pivot (degrees, clockwise on
/// screen) and applies to hit tests of its controls; it does not move or turn the children.</para>
/// An object under a canvas without a <see cref="UiRect"/> takes its parent's rectangle.
/// </remarks>
public sealed class UiRect : Component
{
    /// <summary>Lower anchor (top-left) as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper anchor (bottom-right) as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, in reference units (y down).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors (the size itself when the anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Scale about the pivot, passed on to the children.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation of this object's graphics about the pivot, degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>The rectangle in reference coordinates worked out at the latest layout (hit test or draw list).</summary>
    public RectF LastRect { get; internal set; }

    /// <summary>Places the rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the parent's top-left corner with a fixed size.</summary>
    public UiRect SetRect(float x, float y, float width, float height)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Places a fixed-size rectangle with its pivot at <paramref name="position"/> from the anchor point <paramref name="anchor"/>.</summary>
    public UiRect SetAnchored(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public UiRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>
    /// Works out the rectangle inside <paramref name="parent"/>; <paramref name="parentScale"/> is
    /// the scale accumulated above (it scales offsets and sizes given in reference units).
    /// </summary>
    public RectF Compute(RectF parent, Vector2 parentScale)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height;
        float ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = (ax1 - ax0) + SizeDelta.X * parentScale.X;
        float h = (ay1 - ay0) + SizeDelta.Y * parentScale.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * parentScale.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * parentScale.Y;
        w *= Scale.X;
        h *= Scale.Y;
        return new RectF(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }
}
