/*
 * Compares the banner images in the source tree with what HouseBannerArt paints now, and checks
 * the painting itself for a title and full opacity. With the environment variable set to 1, the
 * first test writes the files before it compares them, so a change to the art needs one such run.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>The house banners shipped with the default feeds are the paintings of <see cref="HouseBannerArt"/>.</summary>
public sealed class HouseBannerTests
{
    /// <summary>Set to 1 to write the paintings into the source tree's assets (after changing the art).</summary>
    private const string RewriteVariable = "MOTOPATROL_WRITE_HOUSE_BANNERS";

    private static string SourceBannerFolder() =>
        Path.Combine(MotoPatrol.Tests.Desktop.DesktopRun.RepositoryRoot(), "src", "Desktop", "assets", "crosspromo", "ad", "banners");

    [Fact]
    public void Every_shipped_banner_is_the_painting_of_its_app()
    {
        string source = SourceBannerFolder();
        bool rewrite = Environment.GetEnvironmentVariable(RewriteVariable) == "1";
        foreach (HouseBannerArt.App app in HouseBannerArt.Apps)
        {
            EngineTexture painted = HouseBannerArt.Paint(app);
            string path = Path.Combine(source, app.FileName);
            if (rewrite)
            {
                // Writing comes before reading, so a rewrite run also checks that encoding and
                // decoding keep the pixels.
                File.WriteAllBytes(path, HouseBannerArt.EncodePng(painted));
            }

            EngineTexture? shipped = EngineTexture.Decode(File.ReadAllBytes(path), null, out string? error);
            Assert.True(shipped is not null, $"{app.FileName}: {error}");
            Assert.Equal((HouseBannerArt.Width, HouseBannerArt.Height), (shipped!.Width, shipped.Height));
            // Pixels are compared, not file bytes, so a PNG compressed differently still passes.
            Assert.Equal(painted.Pixels, shipped.Pixels);
        }
    }

    [Fact]
    public void The_title_is_drawn_and_the_banner_is_opaque()
    {
        EngineTexture t = HouseBannerArt.Paint(HouseBannerArt.Apps[0]);
        int white = 0;
        // Rows 30 to 74 are taken as the title band. Opacity is checked in this band only, over
        // the full width.
        for (int y = 30; y < 75; y++)
        {
            for (int x = 0; x < HouseBannerArt.Width; x++)
            {
                (byte r, byte g, byte b, byte a) = t.GetPixel(x, y);
                Assert.Equal(255, a);
                white += r == 255 && g == 255 && b == 255 ? 1 : 0;
            }
        }

        Assert.True(white > 1000, $"only {white} white pixels in the title band");
    }
}
