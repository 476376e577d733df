using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The player's HUD scale: every part of the riding HUD grows or shrinks about the corner or edge
/// of the screen it sits at, so the parts keep their places relative to each other and to the
/// screen's edges.
/// </summary>
public sealed class HudScale : Component
{
    // Each part of the HUD held at a point, with its place as built and the point it scales about (both from its anchor).
    private readonly List<(UiRect Rect, Vector2 Position, Vector2 About)> _parts = new();
    private bool _found;

    /// <summary>The scale in use (1 as built).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Scales the HUD on <paramref name="hud"/> (its root object) by <paramref name="scale"/>.</summary>
    public static void Apply(SceneObject? hud, float scale)
    {
        if (hud is null || hud.IsDestroyed)
        {
            return;
        }

        (hud.Get<HudScale>() ?? hud.Add<HudScale>()).Set(scale);
    }

    /// <summary>
    /// Moves a part of the HUD to a new place as built (its position at scale 1, from its anchor);
    /// the scale in use applies to it there. Another layout of the HUD uses this.
    /// </summary>
    public static void MoveBase(SceneObject? hud, UiRect rect, Vector2 position)
    {
        if (hud?.Get<HudScale>() is not { } scale)
        {
            rect.AnchoredPosition = position;
            return;
        }

        scale.Move(rect, position);
    }

    /// <summary>Where a part of the HUD is as built (at scale 1), or null when the scale does not move it.</summary>
    public Vector2? BaseOf(UiRect rect)
    {
        foreach ((UiRect r, Vector2 position, Vector2 _) in _parts)
        {
            if (r == rect)
            {
                return position;
            }
        }

        return null;
    }

    private void Move(UiRect rect, Vector2 position)
    {
        for (int i = 0; i < _parts.Count; i++)
        {
            if (_parts[i].Rect == rect)
            {
                _parts[i] = Part(rect, position);
                (UiRect r, Vector2 p, Vector2 about) = _parts[i];
                r.AnchoredPosition = about + (p - about) * Scale;
                return;
            }
        }

        rect.AnchoredPosition = position;
    }

    private void Set(float scale)
    {
        if (!_found)
        {
            _found = true;
            foreach (Transform child in Object.Transform.Children)
            {
                // Parts held at one point of the screen; parts stretched along an edge keep their size.
                if (child.Object.Get<UiRect>() is { } rect && rect.AnchorMin == rect.AnchorMax)
                {
                    _parts.Add(Part(rect, rect.AnchoredPosition));
                }
            }
        }

        Scale = float.IsFinite(scale) ? Math.Clamp(scale, 0.5f, 2f) : 1f;
        foreach ((UiRect rect, Vector2 position, Vector2 about) in _parts)
        {
            rect.AnchoredPosition = about + (position - about) * Scale;
            rect.Scale = new Vector2(Scale, Scale);
        }
    }

    /// <summary>A part at <paramref name="position"/> with the point it scales about, both from its anchor.</summary>
    private static (UiRect Rect, Vector2 Position, Vector2 About) Part(UiRect rect, Vector2 position)
    {
        Vector2 anchor = rect.AnchorMin * CanvasScaling.ReferenceSize;
        Vector2 pivot = anchor + position;
        Vector2 centre = pivot + (new Vector2(0.5f, 0.5f) - rect.Pivot) * rect.SizeDelta;
        // Left, middle or right third; top or bottom half (the HUD has no middle row).
        var about = new Vector2(Third(centre.X, CanvasScaling.ReferenceWidth), centre.Y < CanvasScaling.ReferenceHeight / 2f ? 0f : CanvasScaling.ReferenceHeight);
        return (rect, position, about - anchor);
    }

    /// <summary>The screen edge a coordinate belongs to: the near one, the far one, or the middle.</summary>
    private static float Third(float at, float size) => at < size / 3f ? 0f : at > size * 2f / 3f ? size : size / 2f;
}
