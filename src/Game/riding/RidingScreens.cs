using MotoPatrol.Engine;
using static MotoPatrol.Game.UiKit;

namespace MotoPatrol.Game;

/// <summary>
/// Screens of the ride that belong to no one subsystem: the hint that says what steers in tilt
/// mode, and the short notice a control shows when what it leads to is not there.
/// </summary>
public static class RidingScreens
{
    public static void Build(GameEngine engine, GameManager gm)
    {
        // Where the steering buttons are while they are hidden by tilt mode.
        Transform h = gm.GamePlay!.Transform;
        SceneObject hint = Panel(engine, "Tilt hint", h, 20f, 560f, 420f, 92f, PanelColor).Object;
        hint.Get<Panel>()!.BlocksPointer = false;
        gm.tiltHintText = Label(engine, "Tilt hint text", hint.Transform, 14f, 6f, 392f, 80f, "", 19f, TextAlignment.MiddleLeft);
        gm.tiltHintText.WordWrap = true;
        hint.SetActive(false);
        gm.tiltHint = hint;

        // Above the menus and the quit panel, below the loading cover.
        SceneObject canvas = Canvas(engine, "Notice canvas", 30);
        // Above the middle of the bottom edge, which the advert banner takes.
        SceneObject notice = Panel(engine, "Notice", canvas.Transform, 340f, 600f, 600f, 56f, new Color(0.08f, 0.1f, 0.16f, 0.94f)).Object;
        notice.Get<Panel>()!.BlocksPointer = false;
        gm.noticeText = Label(engine, "Notice text", notice.Transform, 10f, 0f, 580f, 56f, "", 21f, TextAlignment.MiddleCenter, AccentColor);
        notice.SetActive(false);
        gm.noticePanel = notice;
    }
}
