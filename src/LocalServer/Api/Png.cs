/*
 * Encodes a picture into a complete PNG held in memory. Encode asks the pixel callback for the
 * colours, compresses the rows with zlib, then writes the signature and the IHDR, IDAT and IEND
 * chunks in that order through Chunk, which frames each with its length and a checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace LocalServer.Api;

/// <summary>Writes PNG pictures: 8-bit grey (1 byte a pixel) or RGB (3 bytes a pixel), rows top to bottom.</summary>
internal static class Png
{
    /// <summary>
    /// The callback is called row by row, left to right. For RGB it returns 0xRRGGBB packed in one
    /// int; for grey only the low 8 bits count.
    /// </summary>
    public static byte[] Encode(int width, int height, bool rgb, Func<int, int, int> pixel)
    {
        var channels = rgb ? 3 : 1;
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since disposal writes the last block
        // and the zlib checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // PNG puts a filter type before each row; 0 means the bytes are unfiltered.
                z.WriteByte(0);
                for (int x = 0; x < width; x++)
                {
                    var v = pixel(x, y);
                    if (rgb)
                    {
                        z.WriteByte((byte)(v >> 16));
                        z.WriteByte((byte)(v >> 8));
                    }
                    z.WriteByte((byte)v);
                }
            }
        }

        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = (byte)(channels == 3 ? 2 : 0); // RGB or grey scale
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, so the second Crc call carries on
        // from the first one's result.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
