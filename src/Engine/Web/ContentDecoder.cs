/*
 * Decode walks the listed encodings and passes the body through DecodeOne once for each, every
 * step's output feeding the next. A blank header returns the same array untouched.
 */
using System.IO.Compression;

namespace Engine.Web;

/// <summary>Undoes the Content-Encoding of an answer body. An encoding that cannot be undone throws InvalidDataException.</summary>
internal static class ContentDecoder
{
    public static byte[] Decode(byte[] body, string? contentEncoding, long maxBytes)
    {
        if (string.IsNullOrWhiteSpace(contentEncoding))
            return body;
        // Encodings apply in the order listed, so they are undone from the last one back.
        var encodings = contentEncoding.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // For "gzip, br" the server compressed with gzip first, so br is undone before gzip.
        for (int i = encodings.Length - 1; i >= 0; i--)
            body = DecodeOne(body, encodings[i].ToLowerInvariant(), maxBytes);
        return body;
    }

    private static byte[] DecodeOne(byte[] body, string encoding, long maxBytes)
    {
        // Null means nothing to undo; "deflate" is read as zlib-wrapped data.
        Func<Stream, Stream>? open = encoding switch
        {
            "identity" => null,
            "gzip" or "x-gzip" => s => new GZipStream(s, CompressionMode.Decompress),
            "deflate" => s => new ZLibStream(s, CompressionMode.Decompress),
            "br" => s => new BrotliStream(s, CompressionMode.Decompress),
            _ => throw new InvalidDataException($"unsupported content encoding \"{encoding}\""),
        };
        if (open is null)
            return body;
        using var decoder = open(new MemoryStream(body, writable: false));
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = decoder.Read(buffer)) > 0)
        {
            // Checked before writing, so a small body that expands hugely stops early. The limit
            // applies to each step's output, and exactly maxBytes still passes.
            if (output.Length + read > maxBytes)
                throw new InvalidDataException($"the decoded body is larger than {maxBytes} bytes");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }
}
