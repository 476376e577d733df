/*
 * Checks that the house adverts' texts match the garage's real list of motorbikes.
 */
using System.Text.RegularExpressions;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Ads;

public sealed class HouseCreativeTests
{
    [Fact]
    public void House_adverts_name_only_motorbikes_the_garage_has_and_its_true_number()
    {
        string[] bikes = MotorbikeTemplates.Looks.Select(l => l.Name).ToArray();
        int named = 0;
        for (int i = 0; i < HouseCreatives.Count; i++)
        {
            string text = HouseCreatives.Headline(i) + " " + HouseCreatives.Subline(i);
            // Captures the single word after "the" as the motorbike's name.
            foreach (Match m in Regex.Matches(text, @"(?:Unlock|Ride|Get) the (\w+)"))
            {
                Assert.Contains(m.Groups[1].Value, bikes);
                named++;
            }

            if (Regex.Match(text, @"(\w+) BIKES") is { Success: true } count)
            {
                // The empty first entry lines index up with number, so seven motorbikes give
                // "SEVEN"; above twelve, digits are expected.
                string[] words = ["", "ONE", "TWO", "THREE", "FOUR", "FIVE", "SIX", "SEVEN", "EIGHT", "NINE", "TEN", "ELEVEN", "TWELVE"];
                string expected = bikes.Length < words.Length ? words[bikes.Length] : bikes.Length.ToString();
                Assert.Equal(expected, count.Groups[1].Value);
            }
        }

        // Without this the test would pass when no text matched.
        Assert.True(named > 0, "no house advert names a motorbike");
    }
}
