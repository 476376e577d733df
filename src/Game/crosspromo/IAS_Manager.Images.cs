using System.Collections;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

public sealed partial class IAS_Manager
{
    /// <summary>Largest banner image body used, in bytes.</summary>
    public const int MaxImageBytes = 2 * 1024 * 1024;

    /// <summary>Largest banner image width or height used, in pixels.</summary>
    public const int MaxImageSide = 2048;

    /// <summary>
    /// What a position of the main set holds until its image is in: one blank texture for the
    /// manager's lifetime, where each choice of the set made a new one (40 KB of pixels, every time
    /// the fuel window opened and closed).
    /// </summary>
    private EngineTexture BannerPlaceholder => _bannerPlaceholder ??= new EngineTexture(100, 100, name: "banner placeholder");

    private EngineTexture? _bannerPlaceholder;

    /// <summary>The image shown at a position whose download failed (kept for the manager's lifetime).</summary>
    public EngineTexture ErrorTexture => _errorTexture ??= EngineTexture.Solid(100, 100, 24, 30, 48, 200);

    /// <summary>Whether the image under <paramref name="URL"/> (a cache key) must be fetched for this timestamp.</summary>
    public bool NeedToDownload(string URL, int TimeStamp)
    {
        if (!CachedURLs.TryGetValue(URL, out int kept))
        {
            DebugLog("We need to download " + URL + " because we haven't cached it yet!");
            return true;
        }

        if (kept != TimeStamp)
        {
            DebugLog("We need to re-download " + URL + " because it's out of date!");
            return true;
        }

        DebugLog("Don't need to re-download " + URL + " because we have it stored in a list and the timestamp is up to date!");
        return false;
    }

    /// <summary>Keeps <paramref name="DLTexture"/> in memory under its key and timestamp, replacing what was kept.</summary>
    public void SetCachedTexture(string URL, int TimeStamp, EngineTexture DLTexture)
    {
        CachedURLs[URL] = TimeStamp;
        CachedTextures[URL] = DLTexture;
    }

    /// <summary>Deletes the cache's own files not written or loaded for 30 days, and the oldest past the cache's size; once per manager.</summary>
    public void CleanOldCacheData()
    {
        CacheCleanedThisSession = true;
        DebugLog("Cleaning old cache data!");
        string folder = CacheFolderPath;
        if (string.IsNullOrEmpty(folder))
        {
            DebugLog("Application data path was null or empty!");
            return;
        }

        FileInfo[] files;
        try
        {
            files = Directory.Exists(folder) ? new DirectoryInfo(folder).GetFiles() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Error($"Cannot list the banner cache folder {folder}: {e.Message}");
            return;
        }

        if (files.Length == 0)
        {
            DebugLog("No files found in data directory! (Probably a clean install)");
            return;
        }

        CacheIndex.Clean(Clock.UtcNow);
    }

    /// <summary>
    /// Gets the image of one banner: from memory, from its cache file or from the network. An
    /// image that cannot be had (a failed download, or an answer that is not a usable PNG) gives
    /// the error picture for that banner only.
    /// </summary>
    private IEnumerator GetImage(string imageUrl, string feedUrl, bool main, ImageAnswer answer)
    {
        string set = main ? "Main" : "Backscreen";
        bool networkOnly = false;
        while (true)
        {
            (string key, int timeStamp) = CrossPromoCache.SplitImageAddress(imageUrl);
            if (!NeedToDownload(key, timeStamp))
            {
                answer.Texture = CachedTextures[key];
                yield break;
            }

            (string stem, string extension) = CrossPromoCache.FileNameParts(key);
            string fileName = CrossPromoCache.CacheFileName(key, timeStamp);
            string localName = Path.Combine(CacheFolderPath, fileName);
            bool exists = File.Exists(localName);
            // Only a file the cache wrote is read back, replaced or deleted; one of the same name
            // that someone else put there is left alone and the picture is kept in memory only.
            bool ours = exists && CacheIndex.Owns(fileName);
            DebugLog((main ? "Re-downloading (main) " : "Re-downloading (backscreen) ") + key);
            // The backscreen set's file details go to the log; the main set's to the verbose channel.
            if (main)
            {
                DebugLog("Filename: " + stem);
                DebugLog("Filetype: " + extension);
                DebugLog("FullFilename: " + fileName);
                DebugLog("LocalName: " + localName);
            }
            else
            {
                Log.Debug("Filename: " + stem);
                Log.Debug("Filetype: " + extension);
                Log.Debug("FullFilename: " + fileName);
                Log.Debug("LocalName: " + localName);
            }

            bool local = ours && UseCaching && !networkOnly;
            string? address;
            string? refused = null;
            if (local)
            {
                DebugLog(main ? "A local file was found and caching is enabled! (Main)" : "A local file was found and caching is enabled!");
                address = new Uri(localName).AbsoluteUri;
            }
            else
            {
                DebugLog((main ? "Re-downloading (main) banner from URL: " : "Re-downloading banner from URL: ") + imageUrl);
                address = CrossPromoLinks.ImageAddress(imageUrl, feedUrl, out refused);
            }

            using WebRequest request = GetRequest(address ?? "");
            yield return request;

            string? error = refused ?? request.Error;
            EngineTexture? texture = null;
            if (error is null)
            {
                error = CheckImage(request.Bytes);
                texture = error is null ? request.Texture : null;
                error ??= texture is null ? request.TextureError ?? "not an image" : null;
            }

            if (error is not null)
            {
                DebugLog((main ? "IAS Image (Main) Error: " : "IAS Image (Backscreen) Error: ") + error);
                if (local)
                {
                    DebugLog(main ? "IAS Image (Main) is corrupt and will be deleted!" : "IAS Image (Backscreen) is corrupt and will be deleted!");
                    DeleteCacheFile(localName);
                    // The retry goes to the network even if the file could not be deleted.
                    networkOnly = true;
                    continue;
                }

                if (refused is null && request.Succeeded)
                {
                    // An answer that is not a usable picture fails this banner alone, as a failed
                    // download does; the other banners of the set are shown.
                    Log.Warning($"Cross-promotion banner image ({set}) from {CrossPromoLinks.Describe(imageUrl)} cannot be used: {error}. That banner shows the error picture.");
                }

                // A failed download shows the error image and writes nothing; the next manager tries again.
                texture = ErrorTexture;
            }
            else if (!local)
            {
                DebugLog(main ? "IAS Image (Main) WritingAllBytes!" : "IAS Image (Backscreen) WritingAllBytes!");
                if (exists && !ours)
                {
                    Log.Debug("Banner cache: " + fileName + " was not written by the cache; it is left as it is.");
                }
                else if (CacheIndex.Add(fileName))
                {
                    WriteCacheFile(localName, request.Bytes);
                }
            }
            else
            {
                DebugLog(main ? "IAS Image (Main) SettingLastWriteTime!" : "IAS Image (Backscreen) SettingLastWriteTime!");
                try
                {
                    File.SetLastWriteTimeUtc(localName, Clock.UtcNow);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    DebugLog((main ? "IAS Image (Main) File IO Exception with set last write time: " : "IAS Image (Backscreen) File IO Exception with set last write time: ") + e.Message);
                }
            }

            SetCachedTexture(key, timeStamp, texture!);
            answer.Texture = texture;
            yield break;
        }
    }

    /// <summary>Why a received body is not used as a banner image, or null when it may be decoded.</summary>
    /// <remarks>
    /// Banner images are PNG files; the header is read here before the decoder sees the body, so
    /// an oversized picture is refused before any pixel memory is taken, and bodies of other
    /// formats never reach the decoder (some malformed JPEG bodies make it loop forever).
    /// </remarks>
    internal static string? CheckImage(byte[] bytes)
    {
        if (bytes.Length > MaxImageBytes)
        {
            return $"image larger than {MaxImageBytes} bytes";
        }

        ReadOnlySpan<byte> b = bytes;
        if (b.Length < 33 || !b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            || !b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return "not a PNG image";
        }

        uint width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16, 4));
        uint height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20, 4));
        if (width is 0 or > MaxImageSide || height is 0 or > MaxImageSide)
        {
            return $"image of {width}x{height} pixels is not between 1 and {MaxImageSide} per side";
        }

        // Every chunk must lie inside the body: a declared length past its end would make the
        // decoder reserve that much memory for a body of a few bytes.
        int at = 8;
        bool data = false;
        while (at + 12 <= b.Length)
        {
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
            if (length > (uint)(b.Length - at - 12))
            {
                return "the PNG image is cut short or damaged";
            }

            ReadOnlySpan<byte> type = b.Slice(at + 4, 4);
            data |= type.SequenceEqual("IDAT"u8);
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                return data ? null : "the PNG image has no pixel data";
            }
        }

        return "the PNG image is cut short or damaged";
    }

    private void WriteCacheFile(string path, byte[] bytes)
    {
        try
        {
            string temporary = path + ".part";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            File.SetLastWriteTimeUtc(path, Clock.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Cannot write the banner cache file {path}: {e.Message}");
        }
    }

    private void DeleteCacheFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot delete the banner cache file {path}: {e.Message}");
        }
    }

    private sealed class ImageAnswer
    {
        public EngineTexture? Texture;
    }
}
