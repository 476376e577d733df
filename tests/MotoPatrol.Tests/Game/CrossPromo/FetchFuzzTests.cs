/*
 * Throws thousands of damaged feeds and pictures at the promotion manager and checks that its
 * fetches end without an engine error. ValidFeed and a sound PNG are the starting points, which
 * MutateText and MutateBytes damage. RunCases gives each pair its own manager, answers its
 * requests in memory through Answer, steps the engine until no routine runs, and counts the ready
 * sets. All cases share one host, so its error count at the end covers the whole run.
 */
using System.Text;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Xunit.Abstractions;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>
/// Mutated feed documents and image bodies through both fetch routines, answered in-process
/// (no network per case): no exception may escape and every fetch must end.
/// </summary>
public sealed class FetchFuzzTests : IDisposable
{
    public const int FeedCases = 10_000;
    public const int ImageCases = 1_000;

    private const string FeedUrl = "https://feeds.example/ad/1.json";
    private const string ImageUrl = "https://feeds.example/img/banner.png?1";

    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e999", "-0", "\"slotid\"", "\"adurl\"", "\"imgurl\"",
        "\"s0a\"", "\"s9z\"", "\"\\u0000\"", "\\", "\"?\"", "\"../../x.png?5\"", "\"javascript:x\"", "\"=\"", "\"\"",
    ];

    private readonly GameTestHost _host = new();
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// The fixed seed makes the cases the same on each run. They depend on the order of the draws,
    /// so an added or removed draw changes the cases after it.
    /// </summary>
    private readonly Random _random = new(1515);

    public FetchFuzzTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two slots on screen 2 and three on screen 1, all with the same image address. Doubled braces
    /// stand for single ones in the interpolated string.
    /// </summary>
    private static string ValidFeed()
    {
        var slots = new List<string>();
        foreach ((string id, string app) in new[] { ("s2a", "b1"), ("s2b", "b2"), ("s1a", "a1"), ("s1b", "a2"), ("s1c", "a3") })
        {
            slots.Add($"{{\"slotid\":\"{id}\",\"adurl\":\"https://apps.example/details?id=com.morrowquill.{app}\",\"imgurl\":\"{ImageUrl}\"}}");
        }

        return "{\"slots\":[" + string.Join(",", slots) + "]}";
    }

    /// <summary>
    /// The outcome is set and published before the request is returned, so the caller gets a
    /// finished one. A null body stands for a 404.
    /// </summary>
    private WebRequest Answer(string url, byte[]? body)
    {
        var request = new WebRequest(url, _host.Engine.Log);
        request.SetOutcome(body is null ? "HTTP 404" : null, body is null ? 404 : 200, body);
        request.Publish();
        return request;
    }

    /// <summary>Runs one manager per (feed, image) pair, side by side in the same frames;
    /// returns how many main sets became ready, and how many of those show no error picture.</summary>
    private (int Ready, int Decoded) RunCases(IEnumerable<(byte[] Feed, byte[] Image)> cases)
    {
        var managers = new List<IAS_Manager>();
        foreach ((byte[] feed, byte[] image) in cases)
        {
            SceneObject holder = _host.Engine.CreateObject("IAS_Manager");
            var m = holder.Add<IAS_Manager>();
            m.IAS_AdURL = FeedUrl;
            // Both sets read the same feed, so one mutated document goes through the main and the
            // backscreen routine.
            m.IAS_AdURL_Backscreen = FeedUrl;
            // The cases share one image address, so a cached picture could hide the body of the
            // current case.
            m.UseCaching = false;
            // An address that a mutation has changed matches neither constant and is answered with
            // a 404.
            m.RequestSource = url => Answer(url, url == FeedUrl ? feed : url == ImageUrl ? image : null);
            managers.Add(m);
        }

        // At least two frames run, since routines may not be counted as running at the start.
        // After 60 frames the loop gives up, and the check below fails if a fetch is still going.
        for (int frame = 0; frame < 60 && (frame < 2 || _host.Engine.Routines.RunningCount > 0); frame++)
        {
            _host.Engine.Frame(GameTestHost.Step);
        }

        Assert.Equal(0, _host.Engine.Routines.RunningCount);
        int ready = managers.Count(m => m.Main_IASReady);
        int decoded = managers.Count(m => m.Main_IASReady && !m.Main_BannerTextures.Contains(m.ErrorTexture));
        // Managers of a finished batch would otherwise go on running in the frames of the next.
        foreach (IAS_Manager m in managers)
        {
            _host.Engine.DestroyNow(m.Object);
        }

        return (ready, decoded);
    }

    private byte[] MutateText(string text)
    {
        var s = new StringBuilder(text);
        int edits = 1 + _random.Next(4);
        // Makes one to four edits, but stops once the text is empty, as there is no index left to
        // edit.
        for (int e = 0; e < edits && s.Length > 0; e++)
        {
            int at = _random.Next(s.Length);
            switch (_random.Next(8))
            {
                case 0:
                    s[at] = (char)_random.Next(32, 127);
                    break;
                case 1:
                    s.Remove(at, Math.Min(s.Length - at, 1 + _random.Next(12)));
                    break;
                case 2:
                    s.Insert(at, Tokens[_random.Next(Tokens.Length)]);
                    break;
                case 3:
                    int length = Math.Min(s.Length - at, 1 + _random.Next(60));
                    s.Insert(at, s.ToString(at, length));
                    break;
                case 4:
                    s.Length = at;
                    break;
                case 5:
                    // Moves a screen 1 slot to another screen, 0 included: "s1a" may become "s7a"
                    // or "s0a".
                    int digit = s.ToString().IndexOf("s1", StringComparison.Ordinal);
                    if (digit >= 0)
                    {
                        s[digit + 1] = (char)('0' + _random.Next(10));
                    }

                    break;
                case 6:
                    int quote = s.ToString().IndexOf(":\"", at, StringComparison.Ordinal);
                    if (quote >= 0)
                    {
                        string[] values = ["42", "[]", "{}", "null", "\"" + new string('x', 3000) + "\"", new string('[', 200) + new string(']', 200)];
                        // Gives a field a value of another kind and moves the old one to a spare
                        // key, so the text can stay well formed: "slotid":"s2a" becomes
                        // "slotid":42,"z":"s2a".
                        s.Insert(quote + 1, values[_random.Next(values.Length)] + ",\"z\":");
                    }

                    break;
                default:
                    s.Insert(at, (char)_random.Next(0, 0x3000));
                    break;
            }
        }

        return Encoding.UTF8.GetBytes(s.ToString());
    }

    private byte[] MutateBytes(byte[] bytes)
    {
        // The cases share the sound picture, so the edits go to a copy.
        byte[] b = (byte[])bytes.Clone();
        switch (_random.Next(6))
        {
            case 0:
                // The bound is drawn again on each pass, so there are one to eight bit flips, with
                // small numbers more likely.
                for (int i = 0; i < 1 + _random.Next(8); i++)
                {
                    b[_random.Next(b.Length)] ^= (byte)(1 << _random.Next(8));
                }

                return b;
            case 1:
                // The cut may fall at 0, which gives an empty body.
                return b[.._random.Next(b.Length)];
            case 2:
                // Width and height in the header (bytes 16-23) set to large or odd values.
                for (int i = 16; i < 24; i++)
                {
                    b[i] = (byte)_random.Next(256);
                }

                return b;
            case 3:
                byte[] junk = new byte[_random.Next(1, 512)];
                _random.NextBytes(junk);
                // Puts junk behind the signature of a known image format, or behind nothing, so
                // that a check of the first bytes alone would accept some of it.
                byte[][] heads = [[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], "GIF89a"u8.ToArray(), "BM"u8.ToArray(), [0xFF, 0xD8, 0xFF], []];
                return [.. heads[_random.Next(heads.Length)], .. junk];
            case 4:
                int from = _random.Next(b.Length);
                return [.. b[..from], .. b[from..].Reverse()];
            default:
                // A PNG has an 8-byte signature and a 25-byte header chunk, so starting at 33
                // leaves the size intact and damages the data after it.
                for (int i = 33; i < b.Length; i += 1 + _random.Next(40))
                {
                    b[i] = (byte)_random.Next(256);
                }

                return b;
        }
    }

    [Fact]
    public void Mutated_feeds_and_image_bodies_never_throw_and_every_fetch_ends()
    {
        string feed = ValidFeed();
        byte[] image = PromoRig.Png(120, 16, 8);
        byte[] feedBytes = Encoding.UTF8.GetBytes(feed);
        // The undamaged pair must be ready and decoded first, or the counts below would say
        // nothing about the mutations.
        Assert.Equal((1, 1), RunCases([(feedBytes, image)]));

        const int batch = 50;
        int feedsReady = 0;
        for (int i = 0; i < FeedCases; i += batch)
        {
            feedsReady += RunCases(Enumerable.Range(0, Math.Min(batch, FeedCases - i)).Select(_ => (MutateText(feed), image)).ToList()).Ready;
        }

        int imagesReady = 0;
        int setsReady = 0;
        for (int i = 0; i < ImageCases; i += batch)
        {
            int n = Math.Min(batch, ImageCases - i);
            (int ready, int decoded) = RunCases(Enumerable.Range(0, n).Select(_ => (feedBytes, MutateBytes(image))).ToList());
            imagesReady += decoded;
            setsReady += ready;
        }

        _output.WriteLine($"{FeedCases} mutated feeds ({feedsReady} still gave a ready main set) and {ImageCases} mutated image bodies ({imagesReady} still decoded); no exception escaped.");
        Assert.Equal(0, _host.Engine.ErrorCount);
        // Some mutated feeds must still work and some must fail; a count at either end would mean
        // that the mutations do too much or too little.
        Assert.InRange(feedsReady, 1, FeedCases - 1);
        Assert.InRange(imagesReady, 0, ImageCases - 1);
        // Whatever the picture holds, a sound feed's set is ready: a bad picture costs its banner only.
        Assert.Equal(ImageCases, setsReady);
    }
}
