/*
 * Checks PngEncoder from two sides: an independent decoder must return the same pixels, and a
 * chunk walk by hand must find the expected layout, checksums and row bytes. Both start from the 5
 * by 3 RGBA image that TopFirst builds, and Flipped gives the same image with its bottom row
 * first. The other tests cover saving over a longer file and refusing unusable sizes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Graphics;
using StbImageSharp;

namespace Engine.Tests.Graphics;

public sealed class PngEncoderTests
{
    /// <summary>
    /// The sides differ, so an encoder that swapped width and height would fail.
    /// </summary>
    private const int Width = 5, Height = 3;

    /// <summary>Every pixel different, alpha included, so a swapped row, column or channel shows.</summary>
    private static byte[] TopFirst()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                // The four formulas stay within a byte for this size, so no cast wraps. The last
                // pixel (4, 2) starts at index (2 * 5 + 4) * 4 = 56 and holds 200, 200, 213, 214.
                rgba[i] = (byte)(x * 50);
                rgba[i + 1] = (byte)(y * 100);
                rgba[i + 2] = (byte)(255 - x * 10 - y);
                rgba[i + 3] = (byte)(40 + x * 40 + y * 7);
            }
        }
        return rgba;
    }

    /// <summary>
    /// Copies whole rows in reverse order, leaving the bytes inside a row alone: of three rows, 0
    /// and 2 trade places and 1 stays.
    /// </summary>
    private static byte[] Flipped(byte[] rgba)
    {
        var flipped = new byte[rgba.Length];
        for (int y = 0; y < Height; y++)
            Array.Copy(rgba, (Height - 1 - y) * Width * 4, flipped, y * Width * 4, Width * 4);
        return flipped;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADecoderReadsBackThePixelsTopRowFirst(bool bottomUp)
    {
        var expected = TopFirst();
        var png = PngEncoder.Encode(bottomUp ? Flipped(expected) : expected, Width, Height, bottomUp);

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((Width, Height), (image.Width, image.Height));
        // SourceComp is the format stored in the file. Without this check, a file that had lost
        // its alpha channel would be reported only as wrong pixels, since the decoder converts to
        // RGBA on request.
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, image.SourceComp);
        Assert.Equal(expected, image.Data);
    }

    [Fact]
    public void TheFileHasTheHeaderOneDataChunkOfUnfilteredRowsAndAnEndWithCorrectChecksums()
    {
        var rgba = TopFirst();
        var png = PngEncoder.Encode(rgba, Width, Height);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string Type, byte[] Data)>();
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, and the length counts the data alone, so the step is 12 + length.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            byte[] data = png.AsSpan(at + 8, length).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length field, hence the start
            // at + 4 and the span of 4 + length.
            Assert.Equal(BitwiseCrc32(png.AsSpan(at + 4, 4 + length)), crc);
            chunks.Add((type, data));
            at += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var header = chunks[0].Data;
        Assert.Equal(13, header.Length);
        Assert.Equal(Width, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(Height, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Bit depth 8 and colour type 6 (RGBA), then zero for the compression method, the filter
        // method and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);
        Assert.Empty(chunks[2].Data);

        using var inflate = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var rows = new MemoryStream();
        inflate.CopyTo(rows);
        var expected = new List<byte>();
        for (int y = 0; y < Height; y++)
        {
            // Each PNG row starts with its filter type, 0 for unfiltered, so the inflated data is
            // 3 * (1 + 20) = 63 bytes.
            expected.Add(0);
            expected.AddRange(rgba.AsSpan(y * Width * 4, Width * 4).ToArray());
        }
        Assert.Equal(expected, rows.ToArray());
    }

    [Fact]
    public void SaveWritesTheEncodedBytesOverAnExistingFile()
    {
        var folder = Directory.CreateTempSubdirectory("png-encoder-");
        try
        {
            string path = Path.Combine(folder.FullName, "image.png");
            // The old file is much longer than a PNG of 15 pixels, so a save that did not truncate
            // it would leave trailing zeros and fail the comparison.
            File.WriteAllBytes(path, new byte[4096]);
            var rgba = TopFirst();

            PngEncoder.Save(path, rgba, Width, Height);

            Assert.Equal(PngEncoder.Encode(rgba, Width, Height), File.ReadAllBytes(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The last case has a valid size but is one byte short: 2 * 2 * 4 needs 16 and gets 15.
    /// ThrowsAny also accepts exceptions derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(1, 0, 4)]
    [InlineData(-1, 1, 4)]
    [InlineData(2, 2, 15)]
    public void ASizeWithNoPixelsOrTooFewBytesIsRefused(int width, int height, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.Encode(new byte[bytes], width, height));
    }

    /// <summary>CRC-32 as the PNG format defines it, one bit at a time.</summary>
    private static uint BitwiseCrc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // Bits are taken lowest first, so the register shifts right and the polynomial is in
            // its reflected form.
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
