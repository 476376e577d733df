/*
 * Checks that the engine turns down damaged or oversized images, file addresses leading outside an
 * allowed folder, and control characters in log text, and that sound counterparts still pass. The
 * image cases are built byte by byte by small helpers that start from a valid file and then
 * falsify a header field, or by slicing such a file short. They go to EngineTexture.Decode, while
 * the address cases go through a WebService that has to be pumped by RunUntilDone before its
 * request holds a result. The log tests drive a DiagnosticLog of their own and compare its
 * console, file and stored entries.
 */
using System.Buffers.Binary;
using MotoPatrol.Engine;
using MotoPatrol.Tests.Engine.Web;

namespace MotoPatrol.Tests.Robustness;

/// <summary>Images and file addresses made to exhaust memory, block a worker or read outside the
/// allowed folders, and log lines made to forge lines or drive the terminal.</summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log start
    /// out fresh, and a log entry found by one case cannot come from another.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly DiagnosticLog _log = TestLog.Create();

    public void Dispose() => _temp.Dispose();

    /// <summary>A 24-bit BMP of <paramref name="width"/> x <paramref name="height"/> red pixels
    /// whose header says <paramref name="declaredWidth"/>/<paramref name="declaredHeight"/> when given.</summary>
    private static byte[] Bmp(int width, int height, int? declaredWidth = null, int? declaredHeight = null)
    {
        // BMP rows are padded to a multiple of four bytes: a width of 3 needs 9 bytes and takes
        // 12, a width of 2 needs 6 and takes 8.
        int stride = (width * 3 + 3) / 4 * 4;
        // The buffer is sized from the real width and height, not the declared ones, so a false
        // header leaves the file far smaller than it claims. 54 is the 14-byte file header plus
        // the 40-byte info header.
        byte[] file = new byte[54 + stride * height];
        file[0] = (byte)'B';
        file[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(2), file.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(14), 40);
        // Only these two fields carry the declared size. When it is left out they match the pixels
        // and the file is valid.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(18), declaredWidth ?? width);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(22), declaredHeight ?? height);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(28), 24);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Blue and green stay at the zero the array starts with, which makes the pixel
                // pure red. As all pixels are equal, BMP's bottom-up row order does not matter to
                // the tests.
                file[54 + y * stride + x * 3 + 2] = 255; // stored as blue, green, red
            }
        }

        return file;
    }

    /// <summary>A one-pixel GIF whose screen and image say <paramref name="size"/> pixels per side.</summary>
    private static byte[] Gif(int size = 1)
    {
        // The cases slice this array by position, so its layout must hold: the screen header ends
        // at 13, the colour table at 19, the control block at 27, the image descriptor at 37.
        // Cutting at 15 thus splits the colour table, and cutting at 19 leaves no image.
        byte[] gif =
        [
            .. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, // screen, 2-colour table follows
            255, 255, 255, 0, 0, 0,
            0x21, 0xF9, 4, 1, 0, 0, 0, 0,
            0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0,
            2, 2, 0x44, 0x01, 0,
            0x3B,
        ];
        // Offsets 6 and 8 are the screen's width and height, 32 and 34 those of the image. Both
        // pairs change together so that the image still fits its screen, while the pixel data
        // stays that of one pixel.
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(6), (ushort)size);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(8), (ushort)size);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(32), (ushort)size);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(34), (ushort)size);
        return gif;
    }

    /// <summary>Image files that must be refused, and a piece of the reason.</summary>
    public static TheoryData<string, byte[], string> HostileImages => new()
    {
        { "GIF of 44 bytes declaring 8192x8192", Gif(8192), "not between 1 and 4096" },
        { "PNG declaring 5000 wide", TestPng.Encode(1, 1, [1, 2, 3, 4], declaredWidth: 5000), "not between 1 and 4096" },
        { "BMP declaring 8192x8192", Bmp(2, 2, 8192, 8192), "not between 1 and 4096" },
        { "BMP cut short", Bmp(8, 8)[..100], "BMP data is cut short" },
        { "BMP of 60 bytes declaring 4000x4000", Bmp(2, 2, 4000, 4000)[..60], "BMP data is cut short" },
        { "GIF cut in its image data", Gif()[..^4], "GIF data is cut short" },
        { "GIF cut in its colour table", Gif()[..15], "GIF data is cut short" },
        { "GIF without an image", [.. Gif()[..19], 0x3B], "GIF holds no image" },
        { "JPEG whose first segment runs 54 KB past a 55-byte file", Convert.FromHexString(LoopingJpeg), "JPEG is cut short or damaged" },
        { "JPEG that ends before its scan", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xD9], "JPEG ends before its image data" },
        { "PNG with a chunk length past the end", PngWithChunkLength(0x24), "a chunk runs past the end" },
        { "PNG cut before its end chunk", TestPng.Encode(4, 4, new byte[64])[..^12], "PNG data is cut short" },
        { "GIF of 44 bytes declaring 4096x4096", Gif(4096), "more than the 128 MiB allowed" },
        { "GIF of 44 bytes declaring 2000x2000", Gif(2000), "holds only" },
        { "PNG of 4000x4000 with a few bytes of pixel data", PngDeclaring(4000, 4000), "holds only" },
    };

    /// <summary>A sound 1x1 PNG whose header is changed to claim <paramref name="width"/> by <paramref name="height"/>.</summary>
    private static byte[] PngDeclaring(int width, int height)
    {
        // Width and height follow the 8-byte signature and the header chunk's 4-byte length and
        // 4-byte type, hence offsets 16 and 20. The chunk's checksum is not recomputed.
        byte[] png = TestPng.Encode(1, 1, [1, 2, 3, 4]);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Fact]
    public void A_large_image_that_compresses_well_still_decodes()
    {
        // 4 MiB of zeros shrink to a tiny fraction of that, so this guards the "holds only"
        // refusal against being so strict that it rejects honest, highly compressible images.
        EngineTexture? texture = EngineTexture.Decode(TestPng.Encode(1024, 1024, new byte[1024 * 1024 * 4]), _log, out string? error);

        Assert.Null(error);
        Assert.Equal((1024, 1024), (texture!.Width, texture.Height));
    }

    /// <summary>A body that made the image decoder read its header forever.</summary>
    private const string LoopingJpeg =
        "FFD8FFE7D622BAC2CF12959377733E6F8E00484C948BE8CB1A8BB2C2B51D1E8E713A62A047A39CEC2B5407E78BE07F23B7DE597656F557";

    /// <summary>A sound 16x8 PNG whose first data chunk's length has its top byte set, as a damaged
    /// download may: the decoder would reserve that much memory.</summary>
    private static byte[] PngWithChunkLength(byte top)
    {
        byte[] png = TestPng.Encode(16, 8, new byte[16 * 8 * 4]);
        // A chunk's big-endian length stands in the four bytes before its type, so this is the
        // length's top byte. Setting it to 0x24 adds 0x24000000, about 576 MiB, to the real
        // length.
        int idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        png[idat] = top;
        return png;
    }

    [Fact]
    public void A_sound_jpeg_layout_passes_the_check()
    {
        // Segment lengths count their own two bytes: 0x0006 covers itself and four more. There are
        // no quantisation or Huffman tables, so this is input for the layout check alone and not
        // for a decoder.
        byte[] layout =
        [
            0xFF, 0xD8,
            0xFF, 0xE0, 0x00, 0x06, 0x4A, 0x46, 0x49, 0x46,
            0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x01, 0x00, 0x01, 0x01, 0x01, 0x11, 0x00,
            0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
            0x12, 0x34, 0xFF, 0xD9,
        ];

        Assert.Null(ImageChecks.FindLayoutFault(layout));
        // A null result means no fault was found, and a sound PNG must get it too.
        Assert.Null(ImageChecks.FindLayoutFault(TestPng.Encode(2, 2, new byte[16])));
    }

    [Theory]
    [MemberData(nameof(HostileImages))]
    public void Hostile_images_are_refused_before_decoding(string kind, byte[] bytes, string reason)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = kind;

        EngineTexture? texture = EngineTexture.Decode(bytes, _log, out string? error);

        Assert.Null(texture);
        Assert.Contains(reason, error);
        // The reason must reach the log as an error as well as the caller through the out
        // parameter.
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Complete_BMP_and_GIF_files_still_decode()
    {
        EngineTexture? bmp = EngineTexture.Decode(Bmp(3, 2), _log, out string? bmpError);
        EngineTexture? gif = EngineTexture.Decode(Gif(), _log, out string? gifError);

        Assert.Null(bmpError);
        Assert.Null(gifError);
        Assert.Equal((3, 2), (bmp!.Width, bmp.Height));
        // The last pixel of the last row depends on the row padding being read correctly, since a
        // row here holds 9 bytes of colour and 3 of padding.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), bmp.GetPixel(2, 1));
        Assert.Equal((1, 1), (gif!.Width, gif.Height));
    }

    [Fact]
    public void The_image_size_limit_comes_from_the_settings()
    {
        // 100 pixels is over the 64 set below but well under the 4096 that other cases meet, so a
        // refusal can only come from the setting.
        byte[] wide = TestPng.Encode(100, 1, new byte[400]);
        string file = _temp.File("wide.png");
        File.WriteAllBytes(file, wide);
        var settings = BuildSettings.CreateDefaults();
        settings.MaxImageDimension = 64;
        using var web = new WebService(settings, _log);
        web.AllowFileFolder(_temp.Path);

        WebRequest request = web.Get(new Uri(file).AbsoluteUri);
        RunUntilDone(web, request);

        // Fetching and decoding are reported apart: the request succeeds because the file was
        // read, and the refused image shows up only in TextureError.
        Assert.True(request.Succeeded, request.Error);
        Assert.Null(request.Texture);
        Assert.Contains("not between 1 and 64", request.TextureError);
        // The same bytes decode when no settings are involved, which shows that the service's
        // limit does not leak into other callers.
        Assert.NotNull(EngineTexture.Decode(wide, null, out _));
    }

    /// <summary>File addresses that lead out of the allowed folder or to something that is not a file.</summary>
    public static TheoryData<string, string> HostileFileAddresses => new()
    {
        { "link to /etc/passwd", "File address outside the allowed folders: /etc/passwd" },
        { "linked folder to /etc", "File address outside the allowed folders: /etc/passwd" },
        { "named pipe", "Not a regular file" },
        { "localhost, outside", "File address outside the allowed folders: /etc/passwd" },
    };

    [Theory]
    [MemberData(nameof(HostileFileAddresses))]
    public void File_addresses_are_checked_on_the_real_path_and_read_only_regular_files(string kind, string error)
    {
        // Where links and pipes cannot be made, the case returns early and counts as passed.
        if (!SpecialFiles.Available())
        {
            return;
        }

        string allowed = _temp.File("allowed");
        Directory.CreateDirectory(allowed);
        // Both link cases give an address that looks as if it lies inside the allowed folder, so
        // only resolving the links reveals /etc/passwd. A kind without an arm of its own falls
        // through to the localhost address.
        string address = kind switch
        {
            "link to /etc/passwd" => Link(Path.Combine(allowed, "feed.json"), "/etc/passwd"),
            "linked folder to /etc" => new Uri(Link(Path.Combine(allowed, "sub"), "/etc") + "/passwd").AbsoluteUri,
            "named pipe" => Fifo(Path.Combine(allowed, "feed.json")),
            _ => "file://localhost/etc/passwd",
        };
        using var web = new WebService(TimeSpan.FromSeconds(30), 1_000_000, _log);
        web.AllowFileFolder(allowed);

        WebRequest request = web.Get(address);
        RunUntilDone(web, request);

        Assert.StartsWith(error, request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void File_localhost_names_this_machine_and_an_allowed_folder_may_be_reached_through_a_link()
    {
        string real = _temp.File("real");
        Directory.CreateDirectory(real);
        File.WriteAllText(Path.Combine(real, "feed.json"), "[1]");
        string linked = Link(_temp.File("linked"), real);
        using var web = new WebService(TimeSpan.FromSeconds(30), 1_000_000, _log);
        // The folder is allowed by its link while the first request names the real path, so the
        // two match only if links are resolved on both sides.
        web.AllowFileFolder(linked);

        WebRequest viaLocalhost = web.Get("file://localhost" + new Uri(Path.Combine(real, "feed.json")).AbsolutePath);
        WebRequest viaLink = web.Get(new Uri(Path.Combine(linked, "feed.json")).AbsoluteUri);
        // Update works on the whole service, so waiting for the first request may finish the
        // second as well.
        RunUntilDone(web, viaLocalhost);
        RunUntilDone(web, viaLink);

        Assert.Equal("[1]", viaLocalhost.Text);
        Assert.Equal("[1]", viaLink.Text);
    }

    /// <summary>Texts that try to forge a log line or send terminal codes.</summary>
    public static TheoryData<string, string> ForgedLines => new()
    {
        { "key\n2025-01-01T00:00:00.000Z [error] forged", "[info] key\\n2025-01-01T00:00:00.000Z [error] forged" },
        { "red \u001b[31malert\u001b[0m", "[info] red \\u001B[31malert\\u001B[0m" },
        { "cr\rover", "[info] cr\\rover" },
        { "tab\tbell\a del\u007f c1\u009b sep\u2028", "[info] tab\\tbell\\u0007 del\\u007F c1\\u009B sep\\u2028" },
        { "name \u202Egnp.exe and \u2067isolate\u2069 \u200Fmark", "[info] name \\u202Egnp.exe and \\u2067isolate\\u2069 \\u200Fmark" },
    };

    [Theory]
    [MemberData(nameof(ForgedLines))]
    public void Control_characters_in_logged_text_are_escaped(string message, string expected)
    {
        var console = new StringWriter();
        string path = _temp.File("motopatrol.log");
        var log = new DiagnosticLog { ConsoleWriter = console };
        log.OpenFile(path);

        log.Info(message);
        // The log is disposed before its file is read back, so the check does not depend on when
        // lines are flushed.
        log.Dispose();

        Assert.Equal(expected + Environment.NewLine, console.ToString());
        string[] lines = File.ReadAllLines(path);
        // Exactly one line proves that an embedded line break did not start a second. The file
        // puts a prefix before the text, so only the ending is compared.
        Assert.EndsWith(" " + expected, Assert.Single(lines));
        // Escaping applies to what is written out; the stored entry keeps the raw message.
        Assert.Equal(message, log.Entries[0].Message);
    }

    [Fact]
    public void A_line_written_in_the_middle_of_play_makes_no_object()
    {
        // The builder gets room for 65,536 characters up front, because growing during the
        // measured loop would itself allocate and spoil the count.
        var console = new StringWriter(new System.Text.StringBuilder(1 << 16));
        string path = _temp.File("motopatrol.log");
        var log = new DiagnosticLog { ConsoleWriter = console, Capture = false };
        log.OpenFile(path);
        // One call of each kind runs before measuring, so that one-time costs of first use are not
        // counted.
        log.Info("warming up", null);
        log.Warning("with\ta tab and a \u001b code");

        // The counter covers the calling thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            log.Info("Developer notice! a line a collision writes");
            log.Warning("with\ta tab and a \u001b code");
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        log.Dispose();

        Assert.Equal(0, allocated);
        string[] lines = File.ReadAllLines(path);
        // Two warm-up lines plus 50 rounds of two make 102. The warning is written second in a
        // round, so it is the last line.
        Assert.Equal(102, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[warning\] with\\ta tab and a \\u001B code$", lines[^1]);
        Assert.EndsWith("[info] Developer notice! a line a collision writes", lines[^2]);
    }

    [Fact]
    public void A_logged_line_is_cut_at_2000_characters()
    {
        string line = DiagnosticLog.FormatLine(LogLevel.Warning, new string('k', 5000), "context");

        // The limit covers the whole line, including the level in front and the "(cut)" mark,
        // which here takes the end where a short line has its context.
        Assert.Equal(2000, line.Length);
        Assert.StartsWith("[warning] kkk", line);
        Assert.EndsWith("(cut)", line);
        Assert.Equal("[info] short (ctx)", DiagnosticLog.FormatLine(LogLevel.Info, "short", "ctx"));
    }

    private static string Link(string path, string target)
    {
        File.CreateSymbolicLink(path, target);
        return path;
    }

    private static string Fifo(string path)
    {
        SpecialFiles.MakeFifo(path);
        return new Uri(path).AbsoluteUri;
    }

    private static void RunUntilDone(WebService web, WebRequest request)
    {
        // Nothing finishes without Update, so the loop plays the part of the game's frames. 2000
        // sleeps of 5 ms give a request at least about ten seconds, after which a hang, such as a
        // blocked pipe read, fails the test.
        for (int frame = 0; frame < 2000 && !request.IsDone; frame++)
        {
            Thread.Sleep(5);
            web.Update();
        }

        Assert.True(request.IsDone, $"{request.Url} did not finish");
    }
}
