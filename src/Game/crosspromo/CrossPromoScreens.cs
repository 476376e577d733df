using MotoPatrol.Engine;
using static MotoPatrol.Game.UiKit;

namespace MotoPatrol.Game;

/// <summary>
/// Puts the cross-promotion into the gameplay scene: the manager, two main banners beside the
/// main menu, the pause panel, the fuel-end window and the vehicle selection, and the three
/// backscreen banners under the quit question. Banners are buttons (keys 1, 2, 3 where they sit)
/// on top of the panel they belong to.
/// </summary>
public static class CrossPromoScreens
{
    /// <summary>This game's own package identifier, never promoted to itself.</summary>
    public const string GameBundleId = "com.morrowquill.motopatrol";

    /// <summary>Size of a main banner in reference pixels (the house banners are 2:1).</summary>
    public const float BannerWidth = 300f;

    public const float BannerHeight = 150f;

    /// <summary>Adds the manager and the banners; call after the screens have been built.</summary>
    public static IAS_Manager Build(GameEngine engine, GameManager gm)
    {
        SceneObject holder = engine.CreateObject("IAS_Manager");
        var manager = holder.Add<IAS_Manager>();
        manager.BundleID = GameBundleId;
        manager.isAd1 = true;
        manager.isAd2 = true;

        MainPair(engine, gm.newMainMenu, "Main menu", 50f, 930f);
        MainPair(engine, gm.PausePanel, "Pause", 60f, 920f);
        MainPair(engine, gm.Fuel_Panel, "Fuel", 60f, 920f);
        // In the vehicle selection the pair sits smaller low on the stand, clear of its controls and
        // of the middle of the bottom edge, which is kept for the advert banner.
        MainPair(engine, gm.VehicleSelectionPanel, "Garage", 500f, 1000f, 543f, 0.5f);
        if (gm.Quit_panel is { } quit)
        {
            for (int i = 0; i < 3; i++)
            {
                Banner(engine, "Quit banner " + (i + 1), quit.Transform, 250f + i * 270f, 495f, 240f, 120f, i + 1, true);
            }
        }

        return manager;
    }

    /// <summary>A banner: an image that fades in when its set is ready, clickable, with a key.</summary>
    public static IAS_Handler Banner(GameEngine engine, string name, Transform parent, float x, float y, float w, float h, int bannerId, bool backscreen)
    {
        SceneObject o = Group(engine, name, parent, x, y, w, h);
        o.Add<RawImage>();
        var button = o.Add<Button>();
        button.Key = Key.D0 + bannerId;
        var handler = o.Add<IAS_Handler>();
        handler.bannerID = bannerId;
        handler.backscreen_ad = backscreen;
        button.AddListener(handler.FncBtnPress);
        Label hint = Label(engine, name + " key", parent, x, y + h + 2f, w, 18f, KeyName(button.Key), 13f, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.6f));
        hint.Opacity = 0f;
        handler.KeyHint = hint;
        return handler;
    }

    private static void MainPair(GameEngine engine, SceneObject? panel, string name, float leftX, float rightX, float y = 285f, float scale = 1f)
    {
        if (panel is null)
        {
            return;
        }

        Banner(engine, name + " banner 1", panel.Transform, leftX, y, BannerWidth * scale, BannerHeight * scale, 1, false);
        Banner(engine, name + " banner 2", panel.Transform, rightX, y, BannerWidth * scale, BannerHeight * scale, 2, false);
    }
}
