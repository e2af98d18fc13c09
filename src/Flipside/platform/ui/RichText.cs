using System.Text;

namespace Flipside.Platform;

/// <summary>
/// Splits a UI string into coloured runs. <c>&lt;color=#RRGGBB&gt;</c> or <c>&lt;color=#RRGGBBAA&gt;</c>
/// starts a colour, <c>&lt;/color&gt;</c> ends the innermost one; tags nest. A colour left open lasts to the
/// end of the text. Anything else, a stray closing tag or a tag with a bad colour included, is shown as written.
/// </summary>
internal static class RichText
{
    private const string OpenPrefix = "<color=#";
    private const string Close = "</color>";

    /// <param name="baseColor">Colour of untagged text; its alpha also fades tagged text, so fading a
    /// text fades all of it.</param>
    public static TextRun[] Parse(string value, Color baseColor, out string plainText)
    {
        if (value.Length == 0)
        {
            plainText = "";
            return Array.Empty<TextRun>();
        }
        if (value.IndexOf('<') < 0)
        {
            plainText = value;
            return new[] { new TextRun(value, baseColor) };
        }

        var runs = new List<TextRun>();
        var run = new StringBuilder();
        var plain = new StringBuilder(value.Length);
        var outer = new List<Color>();
        var current = baseColor;

        int i = 0;
        while (i < value.Length)
        {
            if (value[i] == '<')
            {
                if (TryOpen(value, i, out int end, out var tagColor))
                {
                    outer.Add(current);
                    Switch(tagColor.WithAlpha(tagColor.A * baseColor.A));
                    i = end;
                    continue;
                }
                if (outer.Count > 0 && string.CompareOrdinal(value, i, Close, 0, Close.Length) == 0)
                {
                    var back = outer[^1];
                    outer.RemoveAt(outer.Count - 1);
                    Switch(back);
                    i += Close.Length;
                    continue;
                }
            }
            run.Append(value[i]);
            plain.Append(value[i]);
            i++;
        }
        Flush();
        plainText = plain.ToString();
        return runs.ToArray();

        void Switch(Color next)
        {
            if (next != current) Flush();
            current = next;
        }

        void Flush()
        {
            if (run.Length == 0) return;
            // An empty tag pair leaves two neighbours of one colour: keep them as one run.
            if (runs.Count > 0 && runs[^1].Color == current)
                runs[^1] = new TextRun(runs[^1].Text + run.ToString(), current);
            else
                runs.Add(new TextRun(run.ToString(), current));
            run.Clear();
        }
    }

    private static bool TryOpen(string s, int at, out int end, out Color color)
    {
        end = 0;
        color = default;
        if (string.CompareOrdinal(s, at, OpenPrefix, 0, OpenPrefix.Length) != 0) return false;
        int digits = at + OpenPrefix.Length;
        int k = digits;
        while (k < s.Length && Uri.IsHexDigit(s[k])) k++;
        int count = k - digits;
        if (count is not (6 or 8) || k >= s.Length || s[k] != '>') return false;
        if (!Color.TryParseHex(s.AsSpan(digits, count), out color)) return false;
        end = k + 1;
        return true;
    }
}
