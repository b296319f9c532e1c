using System.Globalization;
using Engine.Core;

namespace Client.GameStart;

// Tips used as format texts: the tips table is data, so a text that does not fit its argument must not stop the road.
public partial class PatchLogic
{
    // Keys whose text could not be formatted, so each is reported once however often it is shown.
    private readonly HashSet<string> unformattableTips = new(StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="format"/> (the text of <paramref name="key"/>) with <paramref name="value"/> as {0}, in the
    /// current culture. A text that does not fit one argument ("{1}", a lone brace) is shown as it stands with the
    /// value after it.
    /// </summary>
    private string FormatTipText(string key, string format, string value)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, value);
        }
        catch (FormatException ex)
        {
            if (unformattableTips.Add(key))
                Log.Warning($"提示文本 \"{key}\" 无法格式化，按原文显示: {ex.Message}");
            return format.Length == 0 ? value : format + " " + value;
        }
    }
}
