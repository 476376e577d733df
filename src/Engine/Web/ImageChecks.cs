using System.Buffers.Binary;

namespace MotoPatrol.Engine;

/// <summary>
/// Checks made on image files before they are decoded, for the formats whose decoder quietly
/// fills data that is missing from a file cut short.
/// </summary>
internal static class ImageChecks
{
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
