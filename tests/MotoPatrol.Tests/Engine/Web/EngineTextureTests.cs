/*
 * Checks that images decode to RGBA pixels with the top row first, that broken input ends in an
 * error text and a log entry, and that changes to the pixels raise the version number. The decoder
 * cases build their input with TestPng from one small pixel array.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Web;

public class EngineTextureTests
{
    /// <summary>
    /// Two rows of two RGBA pixels: red and green on top, blue and a see-through one below.
    /// </summary>
    private static readonly byte[] TwoByTwo =
    [
        255, 0, 0, 255, /**/ 0, 255, 0, 255,
        0, 0, 255, 255, /**/ 10, 20, 30, 40,
    ];

    [Fact]
    public void DecodesAPngWithTheFirstRowAtTheTop()
    {
        byte[] png = TestPng.Encode(2, 2, TwoByTwo);

        EngineTexture? texture = EngineTexture.Decode(png, null, out string? error);

        Assert.Null(error);
        Assert.NotNull(texture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), texture.GetPixel(0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), texture.GetPixel(0, 1));
        Assert.Equal(TwoByTwo, texture.Pixels);
    }

    /// <summary>
    /// Cutting at 40 bytes keeps the 8-byte signature, the 25-byte header chunk and 7 bytes of what
    /// follows; cutting at 8 keeps the signature alone.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages() => new()
    {
        { "empty", [] },
        { "text", "definitely not an image"u8.ToArray() },
        { "cut-off png", TestPng.Encode(2, 2, TwoByTwo)[..40] },
        { "png header only", TestPng.Encode(2, 2, TwoByTwo)[..8] },
        { "oversized png", TestPng.Encode(1, 1, [1, 2, 3, 4], declaredWidth: 100_000) },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadBytesGiveAnErrorNotAnException(string kind, byte[] bytes)
    {
        // The kind only names the case in the test results.
        _ = kind;
        var log = TestLog.Create();

        EngineTexture? texture = EngineTexture.Decode(bytes, log, out string? error);

        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(error));
    }

    [Fact]
    public void SolidTexturesAndPixelChangesBumpTheVersion()
    {
        EngineTexture texture = EngineTexture.Solid(3, 2, 1, 2, 3, 4);

        Assert.Equal(24, texture.Pixels.Length);
        Assert.All(texture.Pixels.Chunk(4), p => Assert.Equal(new byte[] { 1, 2, 3, 4 }, p));
        int before = texture.Version;

        texture.SetPixel(2, 1, 9, 9, 9, 9);
        Assert.Equal(before + 1, texture.Version);
        Assert.Equal(((byte)9, (byte)9, (byte)9, (byte)9), texture.GetPixel(2, 1));
        // Pixel (2, 1) of a texture 3 wide starts at byte (1 * 3 + 2) * 4 = 20.
        Assert.Equal(9, texture.Pixels[20]);

        // A write straight into the array does not raise the version; the one step from before + 1
        // to before + 2 comes from MarkChanged.
        texture.Pixels[0] = 0;
        texture.MarkChanged();
        Assert.Equal(before + 2, texture.Version);
    }

    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(2, 2, 15)]
    public void TheConstructorRejectsInconsistentSizes(int width, int height, int bytes)
    {
        Assert.Throws<ArgumentException>(() => new EngineTexture(width, height, new byte[bytes]));
    }
}
