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
                    Vector2 anchor = rect.AnchorMin * CanvasScaling.ReferenceSize;
                    Vector2 pivot = anchor + rect.AnchoredPosition;
                    Vector2 centre = pivot + (new Vector2(0.5f, 0.5f) - rect.Pivot) * rect.SizeDelta;
                    // Left, middle or right third; top or bottom half (the HUD has no middle row).
                    var about = new Vector2(Third(centre.X, CanvasScaling.ReferenceWidth), centre.Y < CanvasScaling.ReferenceHeight / 2f ? 0f : CanvasScaling.ReferenceHeight);
                    _parts.Add((rect, rect.AnchoredPosition, about - anchor));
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

    /// <summary>The screen edge a coordinate belongs to: the near one, the far one, or the middle.</summary>
    private static float Third(float at, float size) => at < size / 3f ? 0f : at > size * 2f / 3f ? size : size / 2f;
}
