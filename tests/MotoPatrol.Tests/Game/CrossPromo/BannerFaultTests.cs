/*
 * Serves damaged images and a slot of screen 0 to the promotion manager and checks that the damage
 * stays with that one banner or slot. Each test puts its feeds on the rig's server, adds a
 * manager, runs frames until the sets are ready, then reads the manager's lists, the log and the
 * engine's error count.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>One bad banner of a feed costs that banner, never the set.</summary>
public sealed class BannerFaultTests : IDisposable
{
    private readonly PromoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, byte[]> BadImages()
    {
        byte[] png = PromoRig.Png(9);
        // The bodies fail in different ways: wrong format, no image, a valid start without its
        // end, and a picture one pixel wider than MaxImageSide though only one pixel high.
        return new TheoryData<string, byte[]>
        {
            { "a JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0xFF, 0xD9] },
            { "a web page", "<html><body>Moved</body></html>"u8.ToArray() },
            { "a PNG cut short", png[..(png.Length / 2)] },
            { "a PNG too large", PromoRig.Png(9, IAS_Manager.MaxImageSide + 1, 1) },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void An_image_that_does_not_decode_gives_its_own_banner_the_error_picture_and_the_other_banners_theirs(string what, byte[] body)
    {
        // The query becomes part of the cache file name, so this picture would be stored as
        // bad_1.png, the name looked for at the end.
        string bad = _rig.Server.Put("/img/bad.png", body) + "?1";
        // With one slot for each of three screens, the bad image of screen 2 must land at index 1
        // and nowhere else.
        string main = _rig.ServeFeed("/ad/1.json", new[]
        {
            ("s3a", "com.morrowquill.c", _rig.ServeImage("com.morrowquill.c")),
            ("s2a", "com.morrowquill.b", bad),
            ("s1a", "com.morrowquill.a", _rig.ServeImage("com.morrowquill.a")),
        });
        string back = _rig.ServeFeed("/ad/2.json", new[]
        {
            ("s1a", "com.morrowquill.x", bad),
            ("s1b", "com.morrowquill.y", _rig.ServeImage("com.morrowquill.y")),
        });
        IAS_Manager m = _rig.AddManager(main, back, x => x.Backscreen_AdLimit = 2);

        _rig.RunUntilReady(m);

        Assert.Equal(3, m.Main_BannerTextures.Count);
        Assert.Same(m.ErrorTexture, m.Main_BannerTextures[1]);
        Assert.NotSame(m.ErrorTexture, m.Main_BannerTextures[0]);
        Assert.NotSame(m.ErrorTexture, m.Main_BannerTextures[2]);
        Assert.Equal(2, m.Backscreen_BannerTextures.Count);
        // The backscreen set is shuffled, so only the number of error pictures can be checked, not
        // their position.
        Assert.Single(m.Backscreen_BannerTextures, t => t == m.ErrorTexture);
        Assert.Contains(_rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("error picture", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, "bad_1.png")), what + " was kept in the cache");
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Fact]
    public void A_slot_of_screen_0_is_left_out_with_a_warning_and_the_screens_from_1_are_shown()
    {
        string main = _rig.ServeFeed("/ad/1.json", ("s2a", "com.morrowquill.b"), ("s1a", "com.morrowquill.a"), ("s0a", "com.morrowquill.z"));
        string back = _rig.ServeFeed("/ad/2.json", ("s1a", "com.morrowquill.y"));
        IAS_Manager m = _rig.AddManager(main, back);

        _rig.RunUntilReady(m);

        Assert.Equal(2, m.Main_BannerURLs.Count);
        // Positions count from 1, so position 1 must give the link of screen 1; had the screen 0
        // slot kept a place, the links would have shifted.
        Assert.Equal(PromoRig.Link("com.morrowquill.a"), m.GetAdURL(1, false));
        Assert.Equal(PromoRig.Link("com.morrowquill.b"), m.GetAdURL(2, false));
        Assert.Contains(_rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"s0a\" names screen 0", StringComparison.Ordinal));
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }
}
