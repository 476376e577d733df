/*
 * Serves awkward feeds, images and links from a loopback server and checks how the cross-promotion
 * code answers them. The cache-name and CheckImage tests call static methods directly. The others
 * follow one path: put bodies on the rig's server, add a manager, step frames until it is ready or
 * idle, then read its flags, textures, files and log. The order matters, because a manager starts
 * on the next frame and so its feed has to be served before frames are stepped. xUnit builds a new
 * instance for each case, so no two cases share a rig.
 */
using System.Text;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>Feeds, image addresses and links made to do harm: each is refused or made safe, and nothing throws.</summary>
public sealed class HostileInputTests : IDisposable
{
    private readonly PromoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("../../../../etc/passwd")]
    [InlineData("..\\..\\..\\Windows\\win.ini")]
    [InlineData("/absolute/path/to/banner.png")]
    [InlineData("C:\\Windows\\System32\\drivers\\etc\\hosts")]
    [InlineData("https://cdn.example/a/..")]
    [InlineData("https://cdn.example/a/.")]
    [InlineData("https://cdn.example/a/CON.png")]
    [InlineData("https://cdn.example/a/nul")]
    [InlineData("https://cdn.example/a/%2e%2e%2f%2e%2e%2fsecret.png")]
    [InlineData("https://cdn.example/a/name.png\0.exe")]
    [InlineData("https://cdn.example/a/..png")]
    [InlineData("")]
    public void A_cache_file_name_never_leaves_the_cache_folder(string key)
    {
        string folder = Path.Combine(Path.GetTempPath(), "cache-folder");
        // The stamp becomes part of the name, so the minus sign of -1 and the ten digits of
        // int.MaxValue are tried with each key as well as zero.
        foreach (int stamp in new[] { 0, -1, int.MaxValue })
        {
            string name = CrossPromoCache.CacheFileName(key, stamp);
            // GetFileName knows only the separators of the running platform, and a backslash is an
            // ordinary character on Linux. The checks for both slashes and the colon below
            // therefore hold the name to the same rule on each system.
            Assert.Equal(name, Path.GetFileName(name));
            Assert.DoesNotContain("..", name);
            Assert.DoesNotContain('/', name);
            Assert.DoesNotContain('\\', name);
            Assert.DoesNotContain(':', name);
            // The two methods must agree: a name that CacheFileName builds but IsCacheFileName
            // rejects would not be recognised as the cache's own.
            Assert.True(CrossPromoCache.IsCacheFileName(name), name);
            Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(folder, name))));
            // The slice needs an underscore in the name, since an IndexOf of -1 would make it
            // throw. Windows reserves device names even with an extension, so the part before the
            // stamp must not be one: for "CON.png", a result of "CON_0.png" would fail here.
            string stem = name[..name.IndexOf('_', StringComparison.Ordinal)];
            Assert.NotEqual("CON", stem, StringComparer.OrdinalIgnoreCase);
            Assert.NotEqual("NUL", stem, StringComparer.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void Very_long_image_names_are_cut_to_the_limit_and_stay_apart()
    {
        // The two names differ only in the digit after 5000 equal letters. Plain cutting would
        // give both the same file, so the shortened stem has to depend on the part that was cut
        // off too.
        string a = CrossPromoCache.CacheFileName("https://cdn.example/" + new string('a', 5000) + "1.png", 3);
        string b = CrossPromoCache.CacheFileName("https://cdn.example/" + new string('a', 5000) + "2.png", 3);
        // With stamp 3 the part after the stem is "_3.png", 6 of the 21 characters allowed beyond
        // MaxStemLength.
        Assert.True(a.Length <= CrossPromoCache.MaxStemLength + 12 + 9, a);
        Assert.NotEqual(a, b);
        Assert.True(CrossPromoCache.IsCacheFileName(a));
    }

    [Fact]
    public void Hostile_image_addresses_in_a_feed_write_only_inside_the_cache_folder()
    {
        _rig.Server.Put("/tmp/evil.png", PromoRig.Png(1));
        _rig.Server.Put("/img/x.png", PromoRig.Png(2));
        string longName = new string('z', 1500) + ".png";
        _rig.Server.Put("/img/" + longName, PromoRig.Png(3));
        // The list runs from screen 4 down to screen 1, and the assertions show where entries
        // land: s1a, the last, is at index 0 and s4a, the first, at index 3. The relative address
        // of s1a climbs above the server root, where URL resolution drops the extra "..", so it
        // asks for /tmp/evil.png, which is served with mark 1.
        string feed = _rig.ServeFeed("/ad/1.json", new[]
        {
            ("s4a", "com.morrowquill.d", "file:///etc/passwd?1"),
            ("s3a", "com.morrowquill.c", "/img/" + longName + "?1"),
            ("s2a", "com.morrowquill.b", "/img/..%2F..%2F..%2Fx.png?1"),
            ("s1a", "com.morrowquill.a", "../../../../../../tmp/evil.png?1"),
        });
        // An empty slot list is a valid feed, so the back set becomes ready without banners and
        // the test can concentrate on the main set.
        IAS_Manager m = _rig.AddManager(feed, _rig.Server.Put("/ad/back.json", "{\"slots\":[]}"));
        _rig.RunUntil(() => m.Main_IASReady && m.Backscreen_IASReady, 3);
        // RunUntil does not assert anything itself, so a timeout shows up here, with the log as
        // the failure message.
        Assert.True(m.Main_IASReady, string.Join("\n", _rig.Log.Entries.Select(e => e.Message)));

        Assert.Equal(1, m.Main_BannerTextures[0].GetPixel(0, 0).R);
        Assert.Same(m.ErrorTexture, m.Main_BannerTextures[3]);
        // The preferences file is expected outside the banner folder and is left out. The other
        // files must sit directly in CacheFolder; one in a subfolder would fail too.
        string[] written = Directory.GetFiles(_rig.Host.DataPath, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("prefs.json", StringComparison.Ordinal)).ToArray();
        Assert.All(written, f => Assert.Equal(_rig.CacheFolder, Path.GetDirectoryName(f)));
        Assert.Contains(Path.Combine(_rig.CacheFolder, "evil_1.png"), written);
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    public static TheoryData<string, string> BadFeeds()
    {
        var deep = new StringBuilder("{\"slots\":");
        // The brackets balance, so this is well-formed JSON. Only its depth of 10,000 arrays can
        // get it refused, and that has to happen as an ordinary parse failure, not as a stack
        // overflow, which would end the process.
        deep.Append('[', 10_000).Append(']', 10_000).Append('}');
        // Each row pairs a body with a fragment of the expected log line. The rows move from text
        // that does not parse, through a wrong root and slot list, to faults within a slot and
        // between slots. For example, s1a, s2a, s1b gives the screens 1, 2, 1, which breaks the
        // upward order.
        return new TheoryData<string, string>
        {
            { "not json at all", "not valid JSON" },
            { "{\"slots\":[{\"slotid\":\"s1a\",\"adurl\":\"https://a.example\"", "not valid JSON" },
            { deep.ToString(), "not valid JSON" },
            { "[1,2,3]", "not a JSON object" },
            { "{\"banners\":[]}", "no \"slots\" list" },
            { "{\"slots\":{}}", "no \"slots\" list" },
            { "{\"slots\":[42]}", "not an object" },
            { "{\"slots\":[{\"slotid\":\"s1a\",\"adurl\":\"https://a.example\"}]}", "\"imgurl\" is missing" },
            { "{\"slots\":[{\"slotid\":\"s1a\",\"adurl\":7,\"imgurl\":\"x.png\"}]}", "\"adurl\" is not a text" },
            { "{\"slots\":[{\"slotid\":\"a\",\"adurl\":\"https://a.example\",\"imgurl\":\"x.png\"}]}", "no screen digit" },
            { "{\"slots\":[{\"slotid\":\"sxa\",\"adurl\":\"https://a.example\",\"imgurl\":\"x.png\"}]}", "no screen digit" },
            { "{\"slots\":[{\"slotid\":\"s2a\",\"adurl\":\"https://a.example\",\"imgurl\":\"x.png\"}]}", "do not start at 1" },
            { "{\"slots\":[{\"slotid\":\"s1a\",\"adurl\":\"u\",\"imgurl\":\"x\"},{\"slotid\":\"s2a\",\"adurl\":\"u\",\"imgurl\":\"x\"},{\"slotid\":\"s1b\",\"adurl\":\"u\",\"imgurl\":\"x\"}]}", "must run upwards" },
            { "{\"slots\":[{\"slotid\":\"s1a\",\"slotid\":\"s1b\",\"adurl\":\"u\",\"imgurl\":\"x\"}]}", "cannot be read" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFeeds))]
    public void A_malformed_feed_ends_the_fetch_with_a_log_line(string body, string reason)
    {
        string url = _rig.Server.Put("/ad/1.json", body);
        IAS_Manager m = _rig.AddManager(url, url);
        // A refused feed leaves its ready flag false, so RunUntilReady would wait out its limit
        // and fail. Waiting for idle ends when no request or routine is left.
        _rig.RunUntilIdle();
        Assert.False(m.Main_IASReady);
        Assert.Contains(_rig.Log.Entries, e => e.Level == LogLevel.Warning
            && e.Message.StartsWith("Cross-promotion feed (Main) cannot be used:", StringComparison.Ordinal) && e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Theory]
    [InlineData(10 * 1024 * 1024, "Body larger than")]
    [InlineData(CrossPromoFeed.MaxFeedBytes + 1, "larger than 1048576 bytes")]
    public void An_oversized_feed_is_refused(int size, string reason)
    {
        // Apart from its size the feed is valid, with an empty slot list and an unused "pad"
        // member, so size is the only ground for refusal. The padding alone already exceeds the
        // limit in the second case. The two sizes expect different messages, so the far larger
        // body is stopped by a different check.
        byte[] body = Encoding.ASCII.GetBytes("{\"slots\":[], \"pad\":\"" + new string('x', size) + "\"}");
        string url = _rig.Server.Put("/ad/1.json", body);
        IAS_Manager m = _rig.AddManager(url, url);
        _rig.RunUntilIdle();
        Assert.False(m.Main_IASReady);
        Assert.False(m.Backscreen_IASReady);
        Assert.Contains(_rig.Log.Entries, e => e.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("this is not an image")]
    [InlineData("\u0089PNG\r\n\u001a\n broken")]
    public void A_downloaded_image_that_does_not_decode_shows_the_error_picture_and_is_not_cached(string body)
    {
        _rig.Server.Put("/img/bad.png", Encoding.Latin1.GetBytes(body));
        string feed = _rig.ServeFeed("/ad/1.json", new[] { ("s1a", "com.morrowquill.a", _rig.Server.BaseUrl + "/img/bad.png?1") });
        IAS_Manager m = _rig.AddManager(feed, feed);
        _rig.RunUntilIdle();
        // A bad image does not hold back its set: both become ready, with the error picture in the
        // slot. One feed address serves both sets, so the pair is covered in one run.
        Assert.True(m.Main_IASReady && m.Backscreen_IASReady);
        Assert.Same(m.ErrorTexture, m.GetAdTexture(1, false));
        Assert.Same(m.ErrorTexture, m.GetAdTexture(1, true));
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, "bad_1.png")));
        Assert.Contains(_rig.Log.Entries, e => e.Message.StartsWith("Cross-promotion banner image (Main)", StringComparison.Ordinal));
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Fact]
    public void An_image_larger_than_the_banner_limit_is_refused_before_decoding()
    {
        // One pixel too wide and only one high: the area is tiny, so only a limit per side can
        // refuse it.
        _rig.Server.Put("/img/huge.png", HouseBannerArt.EncodePng(new EngineTexture(IAS_Manager.MaxImageSide + 1, 1)));
        string feed = _rig.ServeFeed("/ad/1.json", new[] { ("s1a", "com.morrowquill.a", _rig.Server.BaseUrl + "/img/huge.png") });
        IAS_Manager m = _rig.AddManager(feed, _rig.Server.Put("/ad/back.json", "{\"slots\":[]}"));
        _rig.RunUntilIdle();
        Assert.True(m.Main_IASReady);
        Assert.Same(m.ErrorTexture, m.GetAdTexture(1, false));
        Assert.Contains(_rig.Log.Entries, e => e.Message.Contains("is not between 1 and 2048 per side", StringComparison.Ordinal));
    }

    [Fact]
    public void Image_bodies_that_would_hang_or_flood_the_decoder_never_reach_it()
    {
        // A body found by the fuzz test on which the decoder's header reader never returns.
        byte[] hangs = Convert.FromHexString("FFD8FFE7D622BAC2CF12959377733E6F8E00484C948BE8CB1A8BB2C2B51D1E8E713A62A047A39CEC2B5407E78BE07F23B7DE597656F557");
        Assert.Equal("not a PNG image", IAS_Manager.CheckImage(hangs));

        byte[] png = PromoRig.Png(1, 16, 8);
        // CheckImage returns null for an image it accepts and otherwise the reason for refusal.
        // This shows that the damaged copies below fail because of the damage.
        Assert.Null(IAS_Manager.CheckImage(png));

        // A chunk length past the end: the decoder would reserve hundreds of megabytes for 78 bytes.
        byte[] inflated = (byte[])png.Clone();
        // The PNG signature takes 8 bytes and the header chunk 25, so index 33 is the high byte of
        // the next chunk's length. Setting it to 0x24 announces at least 603,979,776 bytes.
        inflated[33] = 0x24;
        Assert.Equal("the PNG image is cut short or damaged", IAS_Manager.CheckImage(inflated));
        // The closing IEND chunk is exactly 12 bytes long, so this copy lacks only its end marker
        // and must still be refused.
        Assert.Equal("the PNG image is cut short or damaged", IAS_Manager.CheckImage(png[..^12]));
    }

    [Theory]
    [InlineData("javascript:alert(1)", "", false)]
    [InlineData("file:///etc/passwd", "", false)]
    [InlineData("file:///etc/passwd", "file", false)]
    [InlineData("data:text/html,hi", "", false)]
    [InlineData("store://details?id=com.morrowquill.a", "", false)]
    [InlineData("store://details?id=com.morrowquill.a", "store", true)]
    [InlineData("https://apps.example/details?id=com.morrowquill.a", "", true)]
    [InlineData("http://apps.example/details?id=com.morrowquill.a", "", true)]
    [InlineData("https:///no-host", "", false)]
    [InlineData("not a link", "", false)]
    public void Banner_links_are_opened_only_for_web_and_allowed_store_schemes(string link, string storeScheme, bool opened)
    {
        // The setting can add a store scheme, but not just any: with "file" set, a file link still
        // stays closed.
        _rig.Engine.Settings.CrossPromoStoreScheme = storeScheme;
        _rig.Server.Put("/img/a.png", PromoRig.Png(1));
        string feed = _rig.ServeFeed("/ad/1.json", new[] { ("s1a", "x", _rig.Server.BaseUrl + "/img/a.png") });
        // This replaces the body ServeFeed has just put at the same path, because ServeFeed builds
        // its own store links and cannot carry a raw one. Serialize adds the quotes and escapes
        // the link.
        _rig.Server.Put("/ad/1.json", "{\"slots\":[{\"slotid\":\"s1a\",\"adurl\":" + System.Text.Json.JsonSerializer.Serialize(link)
            + ",\"imgurl\":\"" + _rig.Server.BaseUrl + "/img/a.png\"}]}");
        IAS_Manager m = _rig.AddManager(feed, _rig.Server.Put("/ad/back.json", "{\"slots\":[]}"));
        SceneObject banner = _rig.Engine.CreateObject("Banner");
        banner.Add<RawImage>();
        var handler = banner.Add<IAS_Handler>();
        _rig.RunUntilReady(m);
        handler.FncBtnPress();
        // The click is logged in both outcomes, so the line below proves that a refused link was
        // really pressed and not merely skipped.
        Assert.Equal(opened, _rig.Engine.App.OpenedUrls.Count == 1);
        Assert.True(_rig.Log.Contains("Banner: I am clicked."));
    }
}
