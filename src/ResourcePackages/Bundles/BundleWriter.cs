/*
 * Builds the whole entry table in memory first, because the header in front of it holds its
 * length, then writes header, table and payload in one forward pass, so the output need not be
 * seekable. The entries are walked twice in the same order, which is what makes the recorded
 * offsets match the payload. Duplicate or overlong names throw before anything reaches the output.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace ResourcePackages.Bundles;

/// <summary>Writes the bundle container (<see cref="BundleFormat"/>). Used by the package builder and tests.</summary>
public static class BundleWriter
{
    /// <summary>Writes entries in the given order; names must be unique.</summary>
    public static void Write(Stream output, IReadOnlyList<(string Name, byte[] Data)> entries)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var table = new MemoryStream();
        // Sized for the fixed fields of an entry; its first two bytes also serve for the name
        // length, which is written out before they are reused.
        Span<byte> scratch = stackalloc byte[20];
        long offset = 0;
        foreach (var (name, data) in entries)
        {
            if (!names.Add(name))
                throw new ArgumentException($"Entry \"{name}\" is given twice.", nameof(entries));
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            // The limit counts UTF-8 bytes, not characters, as the length field is 16 bits wide.
            if (nameBytes.Length > ushort.MaxValue)
                throw new ArgumentException($"Entry name \"{name}\" is too long.", nameof(entries));
            BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)nameBytes.Length);
            table.Write(scratch[..2]);
            table.Write(nameBytes);
            BinaryPrimitives.WriteUInt64LittleEndian(scratch, (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(scratch[8..], (ulong)data.LongLength);
            BinaryPrimitives.WriteUInt32LittleEndian(scratch[16..], Crc32.HashToUInt32(data));
            table.Write(scratch[..20]);
            // Payloads lie end to end without padding: data of 10, 5 and 7 bytes gets offsets 0,
            // 10 and 15.
            offset += data.LongLength;
        }
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)table.Length);
        output.Write(header);
        table.Position = 0;
        table.CopyTo(output);
        foreach (var (_, data) in entries)
            output.Write(data);
    }

    public static byte[] ToBytes(IReadOnlyList<(string Name, byte[] Data)> entries)
    {
        using var memory = new MemoryStream();
        Write(memory, entries);
        return memory.ToArray();
    }
}
