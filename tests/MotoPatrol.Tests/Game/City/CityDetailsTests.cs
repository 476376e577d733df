/*
 * Checks the shop signs of the city in two ways. One test builds the city from its plan and
 * compares each sign's position and direction with the roads; the other renders each shop's sign
 * and counts its glowing pixels.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.City;

public sealed class CityDetailsTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ShopSignsHangOnStreetFacesAndFaceTheRoad()
    {
        CityPlan plan = GameScenes.Plan;
        CityScene city = CityBuilder.Build(_host.Engine, plan);
        StaticPartInfo[] signs = city.Decoration.Parts.Where(p => p.Material.Name.StartsWith(CityDetails.SignMaterialName, StringComparison.Ordinal)).ToArray();

        Assert.True(signs.Length > 40, $"only {signs.Length} shop signs in the city");
        foreach (StaticPartInfo sign in signs)
        {
            Vector3 at = sign.World.Translation;
            // A sign faces along its local Z axis; TransformNormal leaves out the translation, so
            // only the direction remains.
            Vector3 facing = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, sign.World));

            // A few metres out along the way it faces lies the road; behind it, never.
            Assert.True(plan.IsOnRoad(at + facing * (CityPlan.SidewalkWidth + 1.5f)), $"{at} faces away from the road");
            // Together with the check above, this places the sign beside the road and not over it.
            Assert.False(plan.IsOnRoad(at), $"{at} stands in the road");
        }
    }

    [Fact]
    public void EveryShopNameCanBeDrawnAndItsLettersGlowAfterDark()
    {
        foreach (var shop in CityDetails.Shops)
        {
            Assert.True(SignFont.CanDraw(shop.Name), shop.Name);
            EngineTexture sign = SignFont.Render(shop.Name, shop.Board, shop.Ink);
            // At least 8 glowing pixels are expected per character, so 32 for a name of four, and
            // at most half the sign.
            int glowing = 0;
            for (int y = 0; y < sign.Height; y++)
            {
                for (int x = 0; x < sign.Width; x++)
                {
                    if (sign.GetPixel(x, y).A == RenderEnvironment.NightGlowAlpha)
                    {
                        glowing++;
                    }
                }
            }

            // Letters are lit, the board is not.
            Assert.InRange(glowing, shop.Name.Length * 8, sign.Width * sign.Height / 2);
        }
    }
}
