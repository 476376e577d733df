using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Settings;

namespace MotoPatrol.Tests.Game.Flow;

/// <summary>
/// Every screen the game shows, with the advert banner up: no control the player can reach lies
/// under the banner at the window sizes the game offers, and no two actions of one screen share a
/// key, however the player rebinds them.
/// </summary>
public sealed class ScreenWalkTests
{
    public static TheoryData<string> Screens()
    {
        var all = new TheoryData<string>();
        foreach (string state in ScreenStateTableTests.States)
        {
            all.Add(state);
        }

        all.Add("settings");
        all.Add("settings while riding");
        return all;
    }

    private static readonly Vector2[] WindowSizes = [new(1280, 720), new(1920, 1080)];

    internal static void ConsentWithBanner(SavedPreferences p) => p.SetInt(PrefKeys.YesPrivacy, 1);

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_reachable_control_lies_under_the_advert_banner(string screen)
    {
        using GameplayFixture f = ScreenStateTableTests.Build(screen, ConsentWithBanner);
        List<RectF> banners = VisibleBanners(f);
        // Before the consent answer, and in the first moment of the start, no banner has come yet.
        if (screen is not ("consent" or "loading cover"))
        {
            Assert.NotEmpty(banners);
        }

        AssertNoControlUnder(f, banners, screen);
    }

    /// <summary>No control the player can reach now overlaps any of <paramref name="banners"/>, at either window size.</summary>
    internal static void AssertNoControlUnder(GameplayFixture f, IReadOnlyList<RectF> banners, string where)
    {
        UiSystem ui = f.Engine.Ui;
        var controls = f.Engine.Objects
            .SelectMany(o => o.ComponentList.OfType<UiControl>())
            .Where(c => !c.IsDestroyed && c.Object.Name != "Advert banner" && ui.CanReach(c))
            .Select(c => (c.Object.Name, Rect: ui.LaidOutRect(c.Object)!.Value))
            .ToList();
        Vector2 was = ui.ScreenSize;
        foreach (Vector2 size in WindowSizes)
        {
            ui.FollowWindowSize = false;
            ui.ScreenSize = size;
            foreach (RectF banner in banners)
            {
                RectF b = ui.ReferenceToScreen(banner);
                foreach ((string name, RectF rect) in controls)
                {
                    RectF r = ui.ReferenceToScreen(rect);
                    bool overlap = r.X < b.Right && b.X < r.Right && r.Y < b.Bottom && b.Y < r.Bottom;
                    Assert.False(overlap, $"{where} at {size.X}x{size.Y}: '{name}' {r} lies under the banner {b}");
                }
            }
        }

        ui.ScreenSize = was;
        ui.FollowWindowSize = true;
    }

    /// <summary>The advert banners on screen now, in interface units.</summary>
    internal static List<RectF> VisibleBanners(GameplayFixture f)
    {
        AdsManager ads = AdsManager.For(f.Engine)!;
        return Enumerable.Range(0, 3).Select(ads.GetBannerView).Where(b => b is { IsVisible: true }).Select(b => b!.Rect).ToList();
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_actions_of_a_screen_never_share_a_key_after_any_rebinding_between_them(string screen)
    {
        using GameplayFixture f = ScreenStateTableTests.Build(screen);
        UiSystem ui = f.Engine.Ui;
        var byButton = new Dictionary<string, BindingAction>(StringComparer.Ordinal);
        foreach (BindingAction a in KeyBindings.All)
        {
            foreach (string name in a.Buttons)
            {
                byButton[name] = a;
            }
        }

        // The actions the player can reach on this screen: its buttons, and the riding controls while the HUD takes input.
        var present = f.Engine.Objects
            .SelectMany(o => o.ComponentList.OfType<UiControl>())
            .Where(c => !c.IsDestroyed && ui.CanReach(c) && byButton.ContainsKey(c.Object.Name))
            .Select(c => byButton[c.Object.Name])
            .ToHashSet();
        if (f.Gm.GamePlay is { } hud && ui.IsReachable(hud))
        {
            present.UnionWith(KeyBindings.All.Where(a => a.Control is not null));
        }

        PlayerSettings s = PlayerSettings.Of(f.Engine);
        AssertDistinct(s, present, screen + ", defaults");
        foreach (BindingAction a in present)
        {
            foreach (BindingAction b in present)
            {
                if (a == b)
                {
                    continue;
                }

                Key taken = KeyBindings.KeyOf(s, b, 0);
                KeyBindings.Rebind(s, a, 0, taken);
                AssertDistinct(s, present, $"{screen}, {a.Name} given {taken} of {b.Name}");
                KeyBindings.ResetAll(s);
            }
        }

        KeyBindingTests.AssertNoClash(s);
    }

    private static void AssertDistinct(PlayerSettings s, HashSet<BindingAction> present, string where)
    {
        var seen = new Dictionary<Key, BindingAction>();
        foreach (BindingAction a in present)
        {
            // A button takes the first key; a held control both.
            for (int slot = 0; slot < (a.Control is null ? 1 : 2); slot++)
            {
                Key k = KeyBindings.KeyOf(s, a, slot);
                if (k == Key.None)
                {
                    continue;
                }

                Assert.False(seen.TryGetValue(k, out BindingAction? other) && other != a, $"{where}: {a.Name} and {other?.Name} share {k}");
                seen[k] = a;
            }
        }
    }
}
