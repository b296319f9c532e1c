/*
 * Checks that NativeText turns strings into NUL-terminated UTF-8 and back, for ASCII, non-ASCII,
 * empty and null text.
 */
using System.Runtime.InteropServices;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class NativeTextTests
{
    [Theory]
    [InlineData("plain")]
    [InlineData("密钥-キー-ключ")]
    [InlineData("")]
    public void TextTravelsAsNulTerminatedUtf8(string text)
    {
        using var buffer = NativeText.ToUtf8(text);
        // The trailing 0 means empty text still occupies one byte, which keeps it distinct from
        // null text and its zero pointer.
        byte[] expected = [.. System.Text.Encoding.UTF8.GetBytes(text), 0];
        var actual = new byte[expected.Length];
        Marshal.Copy(buffer.Pointer, actual, 0, actual.Length);
        Assert.Equal(expected, actual);
        Assert.Equal(text, NativeText.FromUtf8(buffer.Pointer));
    }

    [Fact]
    public void NullTextIsANullPointerBothWays()
    {
        using var buffer = NativeText.ToUtf8(null);
        Assert.Equal(IntPtr.Zero, buffer.Pointer);
        Assert.Null(NativeText.FromUtf8(IntPtr.Zero));
    }
}
