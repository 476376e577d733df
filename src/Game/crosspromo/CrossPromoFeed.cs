using System.Text.Json;
using System.Text.Json.Nodes;

namespace MotoPatrol.Game;

/// <summary>One banner slot of a feed, checked and read once.</summary>
/// <param name="SlotId">The "slotid" text.</param>
/// <param name="AdUrl">The "adurl" text: the promoted app's link.</param>
/// <param name="ImgUrl">The "imgurl" text: the banner image's address.</param>
public sealed record FeedSlot(string SlotId, string AdUrl, string ImgUrl)
{
    /// <summary>The screen number: the second-to-last character of <see cref="SlotId"/>.</summary>
    public int Screen => SlotId[^2] - '0';

    /// <summary>The slot's letter within its screen: the last character of <see cref="SlotId"/>.</summary>
    public string Letter => SlotId[^1..];
}

/// <summary>
/// Reading a banner feed: a JSON object whose "slots" list holds objects with the texts "slotid",
/// "adurl" and "imgurl". Feeds come from outside, so every limit is checked before anything is
/// used, and any fault gives a reason instead of an exception.
/// </summary>
public static class CrossPromoFeed
{
    /// <summary>Largest feed body read, in bytes.</summary>
    public const int MaxFeedBytes = 1024 * 1024;

    /// <summary>Most slots a feed may hold.</summary>
    public const int MaxSlots = 256;

    /// <summary>Deepest nesting of the feed's JSON.</summary>
    public const int MaxDepth = 16;

    /// <summary>Longest "slotid".</summary>
    public const int MaxSlotIdLength = 64;

    /// <summary>Longest "adurl" or "imgurl".</summary>
    public const int MaxUrlLength = 2048;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth };

    /// <summary>Parses a feed body. Returns the document, or null with <paramref name="problem"/> saying why.</summary>
    public static JsonObject? Parse(byte[] body, out string? problem)
    {
        problem = null;
        if (body is null || body.Length == 0)
        {
            problem = "the feed is empty";
            return null;
        }

        if (body.Length > MaxFeedBytes)
        {
            problem = $"the feed is larger than {MaxFeedBytes} bytes";
            return null;
        }

        JsonNode? root;
        try
        {
            ReadOnlySpan<byte> span = body;
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }

            root = JsonNode.Parse(span, documentOptions: Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = "the feed is not valid JSON: " + Short(e.Message);
            return null;
        }

        if (root is not JsonObject obj)
        {
            problem = "the feed is not a JSON object";
            return null;
        }

        return obj;
    }

    /// <summary>
    /// Reads the slots of a parsed feed. Null with <paramref name="problem"/> when "slots" is
    /// missing or not a list, holds too many entries, or an entry is not an object with the three
    /// texts, or its "slotid" is shorter than two characters or has no digit in the second-to-last place.
    /// </summary>
    public static List<FeedSlot>? ReadSlots(JsonObject root, out string? problem)
    {
        try
        {
            return ReadSlotsOf(root, out problem);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or JsonException or FormatException)
        {
            // The document is read lazily: a duplicate key, for one, shows only here.
            problem = "the feed cannot be read: " + Short(e.Message);
            return null;
        }
    }

    private static List<FeedSlot>? ReadSlotsOf(JsonObject root, out string? problem)
    {
        problem = null;
        if (root["slots"] is not JsonArray array)
        {
            problem = "the feed has no \"slots\" list";
            return null;
        }

        if (array.Count > MaxSlots)
        {
            problem = $"the feed has more than {MaxSlots} slots";
            return null;
        }

        var slots = new List<FeedSlot>(array.Count);
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject slot)
            {
                problem = $"slot {i + 1} is not an object";
                return null;
            }

            string? slotId = Text(slot, "slotid", MaxSlotIdLength, ref problem);
            string? adUrl = Text(slot, "adurl", MaxUrlLength, ref problem);
            string? imgUrl = Text(slot, "imgurl", MaxUrlLength, ref problem);
            if (slotId is null || adUrl is null || imgUrl is null)
            {
                problem = $"slot {i + 1}: {problem}";
                return null;
            }

            if (slotId.Length < 2 || !char.IsAsciiDigit(slotId[^2]))
            {
                problem = $"slot {i + 1}: the \"slotid\" \"{Short(slotId)}\" has no screen digit in its second-to-last place";
                return null;
            }

            slots.Add(new FeedSlot(slotId, adUrl, imgUrl));
        }

        return slots;
    }

    /// <summary>
    /// Checks the order a main feed must have once reversed: screens from 1 upwards, each next
    /// slot on the same screen or the next one. Null when it holds, else the reason.
    /// </summary>
    public static string? CheckScreenOrder(IReadOnlyList<FeedSlot> reversed)
    {
        int previous = 0;
        for (int i = 0; i < reversed.Count; i++)
        {
            int screen = reversed[i].Screen;
            if (screen != previous && screen != previous + 1)
            {
                return previous == 0
                    ? $"the screens do not start at 1 (the first is {screen})"
                    : $"screen {screen} follows screen {previous}; the screens must run upwards one by one";
            }

            previous = screen;
        }

        return null;
    }

    /// <summary>A copy of the document with its "slots" in reverse order.</summary>
    public static JsonObject Reversed(JsonObject root)
    {
        var reversed = new JsonArray();
        if (root["slots"] is JsonArray slots)
        {
            for (int i = slots.Count - 1; i >= 0; i--)
            {
                reversed.Add(slots[i]?.DeepClone());
            }
        }

        return new JsonObject { ["slots"] = reversed };
    }

    private static string? Text(JsonObject slot, string name, int maxLength, ref string? problem)
    {
        if (!slot.TryGetPropertyValue(name, out JsonNode? node) || node is null)
        {
            problem ??= $"\"{name}\" is missing";
            return null;
        }

        if (node.GetValueKind() != JsonValueKind.String)
        {
            problem ??= $"\"{name}\" is not a text";
            return null;
        }

        string value = node.GetValue<string>();
        if (value.Length > maxLength)
        {
            problem ??= $"\"{name}\" is longer than {maxLength} characters";
            return null;
        }

        return value;
    }

    /// <summary>Outside text cut short and made printable for a log line.</summary>
    internal static string Short(string text)
    {
        string cut = text.Length > 80 ? text[..80] + "..." : text;
        return string.Create(cut.Length, cut, (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
            }
        });
    }
}
