using System.Buffers.Binary;

namespace MotoPatrol.Engine;

/// <summary>
/// Checks made on image files before they are decoded, for the formats whose decoder quietly
/// fills data that is missing from a file cut short.
/// </summary>
internal static class ImageChecks
{
    /// <summary>
    /// Why the layout of a PNG or JPEG file is damaged, or null when it is sound (or the format is
    /// not one checked here). Made before the decoder reads even the header: a PNG chunk whose
    /// length points past the end makes the decoder reserve that much memory, and a JPEG segment
    /// that does the same can make it read forever.
    /// </summary>
    public static string? FindLayoutFault(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return CheckPng(bytes);
        }

        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            return CheckJpeg(bytes);
        }

        return null;
    }

    private static string? CheckPng(ReadOnlySpan<byte> bytes)
    {
        int at = 8;
        bool header = false;
        bool data = false;
        while (at + 12 <= bytes.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (length > (uint)(bytes.Length - at - 12))
            {
                return "PNG data is cut short or damaged (a chunk runs past the end)";
            }

            ReadOnlySpan<byte> type = bytes.Slice(at + 4, 4);
            header |= at == 8 && type.SequenceEqual("IHDR"u8);
            data |= type.SequenceEqual("IDAT"u8);
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                return !header ? "PNG data does not start with its header" : data ? null : "PNG holds no pixel data";
            }
        }

        return "PNG data is cut short before its end";
    }

    private static string? CheckJpeg(ReadOnlySpan<byte> bytes)
    {
        // Walk the segments from the start-of-image marker to the start of the scan data; each
        // declares its length, which must fit in the file.
        int at = 2;
        bool frame = false;
        while (at + 2 <= bytes.Length)
        {
            if (bytes[at] != 0xFF)
            {
                return "JPEG is damaged (a segment does not start with a marker)";
            }

            byte marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }

            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2; // markers without a length
                continue;
            }

            if (marker == 0xD9)
            {
                return "JPEG ends before its image data";
            }

            if (at + 4 > bytes.Length)
            {
                break;
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            if (length < 2 || at + 2 + length > bytes.Length)
            {
                return "JPEG is cut short or damaged (a segment runs past the end)";
            }

            frame |= marker is (>= 0xC0 and <= 0xCF) and not (0xC4 or 0xC8 or 0xCC);
            if (marker == 0xDA)
            {
                return frame ? null : "JPEG has image data but no frame header";
            }

            at += 2 + length;
        }

        return "JPEG is cut short before its image data";
    }

    /// <summary>Largest amount of memory a decode may take for its pixels (128 MiB), counting the
    /// working copies the decoder keeps (a GIF keeps three canvases).</summary>
    public const long MaxDecodeBytes = 128L * 1024 * 1024;

    /// <summary>
    /// Why an image claiming <paramref name="width"/> by <paramref name="height"/> pixels cannot be
    /// what its bytes hold, or would cost more memory than <see cref="MaxDecodeBytes"/>; null when
    /// the claim is plausible. Made from the header alone, before any pixel is decoded: no format
    /// packs its pixels tighter than its compression allows (deflate at best 1032 to 1, GIF's
    /// code tables about 1200 to 1, a JPEG some 256 pixels to a byte, run lengths 64 to 1), so a
    /// file with fewer bytes than that for its claimed size (with room to spare) is lying about it.
    /// </summary>
    public static string? FindSizeFault(ReadOnlySpan<byte> bytes, int width, int height)
    {
        long pixels = (long)width * height;
        bool gif = bytes.Length >= 6 && bytes[..3].SequenceEqual("GIF"u8);
        long memory = pixels * 4 * (gif ? 3 : 1);
        if (memory > MaxDecodeBytes)
        {
            return $"Image size {width}x{height} needs {memory >> 20} MiB to decode, more than the {MaxDecodeBytes >> 20} MiB allowed";
        }

        long needed;
        long present = bytes.Length;
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            // The filtered rows of the header's layout, against the compressed data present.
            present = PngDataBytes(bytes, out int bitsPerPixel);
            needed = height * (1 + (width * (long)bitsPerPixel + 7) / 8) / 1032;
        }
        else if (gif)
        {
            needed = pixels / 4096;
        }
        else if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            needed = pixels / 1024;
        }
        else
        {
            needed = pixels / 128;
        }

        return present < needed
            ? $"Image claims {width}x{height} pixels but holds only {present} bytes of data for them (at least {needed} needed)"
            : null;
    }

    /// <summary>Bytes of compressed pixel data in a PNG whose layout is sound, and its bits per pixel from the header.</summary>
    private static long PngDataBytes(ReadOnlySpan<byte> bytes, out int bitsPerPixel)
    {
        bitsPerPixel = 32;
        long data = 0;
        int at = 8;
        while (at + 12 <= bytes.Length)
        {
            int length = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]), int.MaxValue);
            ReadOnlySpan<byte> type = bytes.Slice(at + 4, 4);
            if (type.SequenceEqual("IHDR"u8) && length >= 13 && at + 8 + 13 <= bytes.Length)
            {
                int depth = bytes[at + 8 + 8];
                int channels = bytes[at + 8 + 9] switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
                bitsPerPixel = Math.Max(1, depth) * channels;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data += length;
            }

            if (length > bytes.Length - at - 12)
            {
                break;
            }

            at += 12 + length;
        }

        return data;
    }

    /// <summary>Why the file ends before its first image does, or null when it does not (or the
    /// format is not one checked here).</summary>
    public static string? FindTruncation(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 2 && bytes[0] == 'B' && bytes[1] == 'M')
        {
            return CheckBmp(bytes);
        }

        if (bytes.Length >= 6 && bytes[..3].SequenceEqual("GIF"u8))
        {
            return CheckGif(bytes);
        }

        return null;
    }

    private static string? CheckBmp(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 26)
        {
            return "BMP data is cut short (no complete header)";
        }

        long pixelStart = BinaryPrimitives.ReadUInt32LittleEndian(bytes[10..]);
        uint headerSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[14..]);
        long width;
        long height;
        int bitsPerPixel;
        uint compression = 0;
        if (headerSize == 12)
        {
            width = BinaryPrimitives.ReadInt16LittleEndian(bytes[18..]);
            height = BinaryPrimitives.ReadInt16LittleEndian(bytes[20..]);
            bitsPerPixel = BinaryPrimitives.ReadUInt16LittleEndian(bytes[24..]);
        }
        else
        {
            if (bytes.Length < 34)
            {
                return "BMP data is cut short (no complete header)";
            }

            width = BinaryPrimitives.ReadInt32LittleEndian(bytes[18..]);
            height = BinaryPrimitives.ReadInt32LittleEndian(bytes[22..]);
            bitsPerPixel = BinaryPrimitives.ReadUInt16LittleEndian(bytes[28..]);
            compression = BinaryPrimitives.ReadUInt32LittleEndian(bytes[30..]);
        }

        // Only uncompressed layouts have a size known from the header (plain, bit fields, alpha bit fields).
        if (compression is not (0 or 3 or 6) || width <= 0 || height == 0 || bitsPerPixel is 0 or > 32)
        {
            return null;
        }

        long rows = Math.Abs(height);
        long stride = (width * bitsPerPixel + 31) / 32 * 4;
        long lastRow = (width * bitsPerPixel + 7) / 8;
        long start = Math.Max(pixelStart, 14 + headerSize);
        long needed = start + stride * (rows - 1) + lastRow;
        return bytes.Length < needed ? $"BMP data is cut short ({bytes.Length} of {needed} bytes)" : null;
    }

    private static string? CheckGif(ReadOnlySpan<byte> bytes)
    {
        const string Cut = "GIF data is cut short before the end of its first image";
        int at = 13;
        if (bytes.Length < at)
        {
            return Cut;
        }

        byte screen = bytes[10];
        if ((screen & 0x80) != 0)
        {
            at += 3 << ((screen & 7) + 1);
        }

        while (true)
        {
            if (at >= bytes.Length)
            {
                return Cut;
            }

            byte block = bytes[at++];
            if (block == 0x21)
            {
                if (at >= bytes.Length)
                {
                    return Cut;
                }

                at++; // the extension's label
                if (!SkipSubBlocks(bytes, ref at))
                {
                    return Cut;
                }
            }
            else if (block == 0x2C)
            {
                if (at + 9 > bytes.Length)
                {
                    return Cut;
                }

                byte image = bytes[at + 8];
                at += 9;
                if ((image & 0x80) != 0)
                {
                    at += 3 << ((image & 7) + 1);
                }

                at++; // the smallest code size of the compressed data
                return at <= bytes.Length && SkipSubBlocks(bytes, ref at) ? null : Cut;
            }
            else if (block == 0x3B)
            {
                return "GIF holds no image";
            }
            else
            {
                return $"GIF is damaged (unknown block 0x{block:X2})";
            }
        }
    }

    /// <summary>Steps over data sub-blocks up to and including the empty one that ends them;
    /// false when the data ends first.</summary>
    private static bool SkipSubBlocks(ReadOnlySpan<byte> bytes, ref int at)
    {
        while (at < bytes.Length)
        {
            int size = bytes[at++];
            if (size == 0)
            {
                return true;
            }

            at += size;
        }

        return false;
    }
}
