using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace MotoPatrol.Game;

/// <summary>
/// The on-disk side of the banner image cache: the cache key and timestamp of an image address,
/// and the file name of a cached image.
/// </summary>
/// <remarks>
/// Image addresses come from a downloaded feed, so the file name made from one is reduced to
/// ASCII letters, digits, '_' and '-', a short extension and a length limit: it can hold no
/// separator, no "..", no drive and no device name, and always names a file directly in the
/// cache folder. Which files the cache wrote is kept by <see cref="BannerCacheIndex"/>; the clean-up
/// deletes only those.
/// </remarks>
public static partial class CrossPromoCache
{
    /// <summary>Files not written or loaded for this long are deleted by the clean-up.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromTicks(25_920_000_000_000);

    /// <summary>Longest stem kept from an image's file name.</summary>
    public const int MaxStemLength = 64;

    /// <summary>Longest extension kept, dot excluded.</summary>
    public const int MaxExtensionLength = 8;

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$", "CLOCK$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Splits an image address at "?": the cache key before the first "?", and the
    /// timestamp between the first and the second "?" (0 when absent or not a whole number).</summary>
    public static (string Key, int TimeStamp) SplitImageAddress(string imageUrl)
    {
        string url = imageUrl ?? "";
        int q = url.IndexOf('?');
        if (q < 0)
        {
            return (url, 0);
        }

        string rest = url[(q + 1)..];
        int q2 = rest.IndexOf('?');
        string stamp = q2 < 0 ? rest : rest[..q2];
        int timeStamp = int.TryParse(stamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;
        return (url[..q], timeStamp);
    }

    /// <summary>The cleaned stem and extension (with its dot, or "") of the file name at the end of a cache key.</summary>
    public static (string Stem, string Extension) FileNameParts(string key)
    {
        string text = key ?? "";
        int slash = text.LastIndexOfAny(['/', '\\']);
        string name = slash >= 0 ? text[(slash + 1)..] : text;

        string extension = "";
        int dot = name.LastIndexOf('.');
        if (dot > 0)
        {
            string candidate = name[(dot + 1)..];
            if (candidate.Length is > 0 and <= MaxExtensionLength && candidate.All(char.IsAsciiLetterOrDigit))
            {
                extension = "." + candidate;
                name = name[..dot];
            }
        }

        var stem = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            stem.Append(char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_');
        }

        string cleaned = stem.Length == 0 ? "banner" : stem.ToString();
        if (DeviceNames.Contains(cleaned))
        {
            cleaned = "_" + cleaned;
        }

        if (cleaned.Length > MaxStemLength)
        {
            // Long names keep their start and get a hash of the whole, so two of them rarely meet.
            string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0, 4);
            cleaned = cleaned[..(MaxStemLength - hash.Length - 1)] + "-" + hash;
        }

        return (cleaned, extension);
    }

    /// <summary>The cache file name of an image: stem, "_", timestamp, extension.</summary>
    public static string CacheFileName(string key, int timeStamp)
    {
        (string stem, string extension) = FileNameParts(key);
        return stem + "_" + timeStamp.ToString(CultureInfo.InvariantCulture) + extension;
    }

    /// <summary>Whether <paramref name="fileName"/> has the form of a name this cache writes.</summary>
    public static bool IsCacheFileName(string fileName) => CacheNamePattern().IsMatch(fileName ?? "");

    [GeneratedRegex(@"^[A-Za-z0-9_\-]{1,64}_-?[0-9]{1,10}(\.[A-Za-z0-9]{1,8})?$", RegexOptions.CultureInvariant)]
    private static partial Regex CacheNamePattern();
}
