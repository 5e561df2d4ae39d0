using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace LaterContent;

/// <summary>
/// Writes 8-bit, non-interlaced PNG files. The image data is zlib-stored rather than compressed: its bytes then depend
/// on the pixels alone, not on the compressor's version, and the bundle deflates them anyway.
/// </summary>
public static class Png
{
    public static byte[] Rgb(int width, int height, byte[] pixels) => Write(width, height, 2, 3, pixels);

    public static byte[] Rgba(int width, int height, byte[] pixels) => Write(width, height, 6, 4, pixels);

    private static byte[] Write(int width, int height, byte colourType, int channels, byte[] pixels)
    {
        var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colourType;
        Chunk(output, "IHDR", header);

        var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.NoCompression, leaveOpen: true))
        {
            var row = width * channels;
            for (var y = 0; y < height; y++)
            {
                // Filter type 0: each row as it is.
                zlib.WriteByte(0);
                zlib.Write(pixels, y * row, row);
            }
        }

        Chunk(output, "IDAT", data.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typed));
        output.Write(word);
    }
}
