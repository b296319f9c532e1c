using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Client.Tests.AOTScripts.render.grass;

/// <summary>Writes RGBA8 pixels as a PNG under the test output folder, for a person to look at.</summary>
internal static class GrassPng
{
    private static readonly uint[] s_crc = Table();

    public static string OutputPath(string file)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "TestOutput", "Grass");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, file);
    }

    /// <summary>Rows bottom first (as targets read back), flipped so the image is upright.</summary>
    public static void WriteBottomUp(string file, byte[] rgba, int width, int height)
    {
        using var stream = File.Create(OutputPath(file));
        stream.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (8, 6);
        Chunk(stream, "IHDR", header);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = height - 1; y >= 0; y--)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(stream, "IDAT", packed.ToArray());
        Chunk(stream, "IEND", []);
    }

    private static void Chunk(Stream stream, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);
        var name = Encoding.ASCII.GetBytes(type);
        stream.Write(name);
        stream.Write(data);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in name.Concat(data))
            crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        stream.Write(word);
    }

    private static uint[] Table()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
