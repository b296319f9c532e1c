using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Graphics;

/// <summary>
/// Writes RGBA8 pixels as a PNG: 8-bit colour with alpha, unfiltered rows in one zlib-compressed IDAT chunk. Fast
/// rather than small, for screenshots and test images. Rows are top first unless <c>bottomUp</c> says they come as
/// GPU read-backs give them.
/// </summary>
public static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The PNG file's bytes.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp = false)
    {
        using var stream = new MemoryStream();
        Write(stream, rgba, width, height, bottomUp);
        return stream.ToArray();
    }

    /// <summary>Writes the PNG to a new (or truncated) file at <paramref name="path"/>.</summary>
    public static void Save(string path, ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp = false)
    {
        using var file = File.Create(path);
        Write(file, rgba, width, height, bottomUp);
    }

    public static void Write(Stream stream, ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int rowBytes = checked(width * 4);
        if (rgba.Length < checked(rowBytes * height))
            throw new ArgumentException($"{width}x{height} RGBA8 pixels need {(long)rowBytes * height} bytes; {rgba.Length} were given.", nameof(rgba));

        stream.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        header.Clear();
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        WriteChunk(stream, "IHDR"u8, header);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int row = 0; row < height; row++)
            {
                int y = bottomUp ? height - 1 - row : row;
                z.WriteByte(0); // filter: none
                z.Write(rgba.Slice(y * rowBytes, rowBytes));
            }
        }
        WriteChunk(stream, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(stream, "IEND"u8, []);
    }

    private static void WriteChunk(Stream stream, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);
        stream.Write(type);
        stream.Write(data);
        // The chunk's CRC covers its type and data, not its length.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        stream.Write(word);
    }
}
