/*
 * Pins how SafeNames treats file names: Problem gives a reason for a bad name and null for a good
 * one, and Combine throws on the former and joins the latter to a folder.
 */
using ResourcePackages.Security;

namespace ResourcePackages.Tests.Security;

public sealed class SafeNamesTests
{
    [Theory]
    [InlineData("../evil.bin", "\"..\"")]
    [InlineData("a/../../evil.bin", "\"..\"")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("a\\b.bundle", "backslash")]
    [InlineData("C:evil", "colon")]
    [InlineData("a\nb", "control")]
    [InlineData("a\u0000b", "control")]
    [InlineData("a//b", "empty path segment")]
    [InlineData("./a", "\".\"")]
    [InlineData("", "empty")]
    public void UnsafeNamesAreRefusedWithTheReason(string name, string reason)
    {
        Assert.Contains(reason, SafeNames.Problem(name));
        Assert.Throws<ArgumentException>(() => SafeNames.Combine(Path.GetTempPath(), name));
    }

    /// <summary>
    /// Two dots inside a longer segment, as in "a..b/c", are accepted; only a whole ".." segment is
    /// refused above.
    /// </summary>
    [Theory]
    [InlineData("init_0a1b2c.bundle")]
    [InlineData("Assets/_Init/Res/Main.prefab")]
    [InlineData("a..b/c")]
    public void PlainRelativeNamesStayInTheirFolder(string name)
    {
        Assert.Null(SafeNames.Problem(name));
        string folder = Path.Combine(Path.GetTempPath(), "safe-names");
        // The trailing separator keeps a sibling such as "safe-names2" from matching.
        Assert.StartsWith(folder + Path.DirectorySeparatorChar, SafeNames.Combine(folder, name));
    }

    [Fact]
    public void PrintableEscapesControlCharacters() => Assert.Equal("a\\u000ab", SafeNames.Printable("a\nb"));
}
