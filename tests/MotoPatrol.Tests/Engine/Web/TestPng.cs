using System.Buffers.Binary;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Web;

/// <summary>Small PNG files for decoder tests, optionally with a header that lies about the width.</summary>
internal static class TestPng
{
    public static byte[] Encode(int width, int height, byte[] rgba, int? declaredWidth = null)
    {
        byte[] png = PngWriter.Encode(width, height, rgba);
        if (declaredWidth is int declared)
        {
            // The header chunk's data starts at byte 16 (after the signature, its length and type);
            // its CRC covers the type and the 13 bytes of data.
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), declared);
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), PngWriter.Crc32(png.AsSpan(12, 17)));
        }

        return png;
    }
}
