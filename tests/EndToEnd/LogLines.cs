namespace EndToEnd.Tests;

internal static class LogLines
{
    /// <summary>The expected lines appear in <paramref name="lines"/> in this order (other lines may come between).</summary>
    public static void AssertInOrder(IReadOnlyList<string> lines, IEnumerable<string> expected, string context)
    {
        int at = -1;
        foreach (string line in expected)
        {
            int next = -1;
            for (int i = at + 1; i < lines.Count; i++)
            {
                if (lines[i] == line)
                {
                    next = i;
                    break;
                }
            }
            Assert.True(next > at, $"\"{line}\" is missing or out of order.\n{context}");
            at = next;
        }
    }
}
