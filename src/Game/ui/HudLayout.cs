using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The two layouts of the riding HUD. With the on-screen controls (a touch screen, or the
/// player's choice) the HUD keeps its places as built: the pedals and arrows take the bottom
/// corners, the speedometer sits above the advert banner and the map under the balance. Without
/// them (keyboard, mouse and gamepad play) the HUD packs into a thin top row (balance, fuel,
/// countdown and the arrow to the objective) and the bottom corners (the map left, the
/// speedometer right, the banner between), so the road ahead keeps the middle of the screen:
/// a band the whole width of the screen, at least two thirds of its height, that nothing covers.
/// </summary>
public sealed class HudLayout
{
    /// <summary>Lowest edge of the top row in the compact layout (reference units).</summary>
    public const float TopRowBottom = 96f;

    /// <summary>Highest edge of the bottom row in the compact layout (reference units).</summary>
    public const float BottomRowTop = 576f;

    /// <summary>How much smaller the map is drawn in the compact layout.</summary>
    public const float CompactMapScale = 0.62f;

    // Parts placed by the compact layout: where their rectangle goes (x, y from the parent's
    // top-left corner; a size of 0 keeps the size) and the scale they are drawn at there.
    private static readonly (string Name, float X, float Y, float W, float H, float Scale)[] Compact =
    {
        ("FuelPanel1", 236f, 18f, 0f, 0f, 1f),
        ("FuelPanel2", 236f, 76f, 330f, 20f, 1f),
        ("Fuel hint", 8f, 0f, 322f, 20f, 1f),
        // During a mission the balance and the fuel are hidden: its counters take their place
        // (the checkpoint count and the distance to a chased car never show together).
        ("CP_counter", 20f, 18f, 0f, 0f, 1f),
        ("dist_bar_enemy", 20f, 18f, 0f, 0f, 1f),
        // Above the banner: a target's health, and the short notice of a pickup over it.
        ("health_bar_enemy", 465f, 624f, 0f, 0f, 1f),
        ("NosAdded", 515f, 578f, 250f, 44f, 1f),
        ("NosAdded text", 0f, 0f, 250f, 44f, 1f),
        ("Dashboard", 1012f, 580f, 0f, 0f, 1f),
        ("Tilt hint", 160f, 600f, 300f, 108f, 1f),
        ("Tilt hint text", 10f, 4f, 280f, 100f, 1f),
        // The arrow to the objective beside the countdown, its distance at its right.
        ("mapObjNavi", 728f, 10f, 160f, 64f, 1f),
        ("Navi arrow", 0f, 0f, 64f, 64f, 1f),
        ("Navi distance back", 66f, 18f, 90f, 28f, 1f),
        ("Navi distance", 66f, 18f, 90f, 28f, 1f),
        ("Map frame", 16f, 580f, 0f, 0f, CompactMapScale),
        ("Map picture", 16f + 4f * CompactMapScale, 580f + 4f * CompactMapScale, 0f, 0f, CompactMapScale),
        ("miniMapCircleObj", 16f - 4f * CompactMapScale, 580f - 4f * CompactMapScale, 0f, 0f, CompactMapScale),
    };

    private readonly GameEngine _engine;
    private readonly GameManager _gm;
    // Each part with its rectangle as built: position, size and scale.
    private readonly List<(UiRect Rect, int Index, Vector2 Position, Vector2 Size, Vector2 Scale)> _parts = new();
    private bool _found;

    public HudLayout(GameEngine engine, GameManager gm)
    {
        _engine = engine;
        _gm = gm;
    }

    /// <summary>Whether the compact layout is in use.</summary>
    public bool IsCompact { get; private set; }

    /// <summary>Lays the HUD out for the on-screen controls (<paramref name="touchLayout"/>) or without them.</summary>
    public void Place(bool touchLayout)
    {
        Find();
        IsCompact = !touchLayout;
        foreach ((UiRect rect, int index, Vector2 position, Vector2 size, Vector2 scale) in _parts)
        {
            (string _, float x, float y, float w, float h, float s) = Compact[index];
            // The pivot keeps its place in the rectangle (the arrow turns about its middle).
            Vector2 newSize = w > 0f ? new Vector2(w, h) : size;
            Vector2 at = touchLayout ? position : new Vector2(x, y) + rect.Pivot * newSize;
            rect.SizeDelta = touchLayout ? size : newSize;
            if (rect.Object.Transform.Parent?.Object == _gm.GamePlay)
            {
                // The HUD scale works on these: it takes the new place as built.
                HudScale.MoveBase(_gm.GamePlay, rect, at);
            }
            else
            {
                rect.AnchoredPosition = at;
                rect.Scale = touchLayout ? scale : new Vector2(s, s);
            }
        }
    }

    private void Find()
    {
        if (_found)
        {
            return;
        }

        _found = true;
        for (int i = 0; i < Compact.Length; i++)
        {
            if (_engine.FindObjectIncludingInactive(Compact[i].Name)?.Get<UiRect>() is { } rect && rect.AnchorMin == rect.AnchorMax)
            {
                // Built positions are kept at scale 1: a part under the HUD scale is read back from it.
                Vector2 position = rect.AnchoredPosition;
                if (rect.Object.Transform.Parent?.Object == _gm.GamePlay && _gm.GamePlay?.Get<HudScale>() is { } scale)
                {
                    position = scale.BaseOf(rect) ?? position;
                }

                _parts.Add((rect, i, position, rect.SizeDelta, rect.Scale));
            }
        }
    }
}
