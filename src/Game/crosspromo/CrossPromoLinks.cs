namespace MotoPatrol.Game;

/// <summary>
/// Which addresses from a feed the cross-promotion follows: banner links are opened only when
/// they are http or https (or the store scheme the build settings allow); banner images are
/// fetched over http or https, and from files only when the feed itself is a shipped file.
/// </summary>
public static class CrossPromoLinks
{
    /// <summary>Whether a banner's link may be handed to the system's opener.</summary>
    /// <param name="link">The "adurl" of the banner.</param>
    /// <param name="storeScheme">A store scheme the build allows besides http and https (such as "store"); "" for none.</param>
    public static bool CanOpen(string? link, string? storeScheme)
    {
        if (string.IsNullOrEmpty(link) || !Uri.TryCreate(link, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return uri.Host.Length > 0;
        }

        return !string.IsNullOrEmpty(storeScheme) && string.Equals(uri.Scheme, storeScheme, StringComparison.OrdinalIgnoreCase)
            && !uri.IsFile && !uri.IsUnc;
    }

    /// <summary>
    /// The address an image is fetched from: the image address read against the feed's address
    /// (so a shipped feed can name its images relative to itself). Null, with the reason, when the
    /// result is not http or https, or is a file address while the feed is not a file.
    /// </summary>
    public static string? ImageAddress(string imageUrl, string feedUrl, out string? refused)
    {
        refused = null;
        Uri.TryCreate(feedUrl, UriKind.Absolute, out Uri? feed);
        Uri? image = null;
        if (feed is not null)
        {
            Uri.TryCreate(feed, imageUrl, out image);
        }
        else
        {
            Uri.TryCreate(imageUrl, UriKind.Absolute, out image);
        }

        if (image is null)
        {
            refused = "not an address: " + CrossPromoFeed.Short(imageUrl);
            return null;
        }

        if (image.Scheme == Uri.UriSchemeHttp || image.Scheme == Uri.UriSchemeHttps)
        {
            return image.AbsoluteUri;
        }

        if (image.IsFile && feed is not null && feed.IsFile && !image.IsUnc)
        {
            return image.AbsoluteUri;
        }

        refused = $"images are not fetched from {image.Scheme} addresses for this feed";
        return null;
    }

    /// <summary>An address for a log line: without its query, cut short, printable.</summary>
    public static string Describe(string url)
    {
        string text = url ?? "";
        int q = text.IndexOf('?');
        return CrossPromoFeed.Short(q >= 0 ? text[..q] : text);
    }
}
