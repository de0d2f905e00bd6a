using System.Text;

namespace Quarnfell.Engine;

/// <summary>
/// Writes a text over the old one, character by character. With rich text, tags ("&lt;color=red&gt;", "&lt;/b&gt;")
/// do not count as characters: every tag of the new text is written whole, so a half-written text stays well formed.
/// The part not yet written shows the old text's characters, or random ones under a scramble mode.
/// </summary>
public static class TextReveal
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";
    private const string Letters = Upper + Lower + Digits;

    /// <summary>The number of characters a reader sees in <paramref name="text"/>.</summary>
    public static int CountVisible(string text, bool richText)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var tagEnd = richText ? TagEnd(text, i) : -1;
            if (tagEnd >= 0) { i = tagEnd; continue; }
            count++;
        }
        return count;
    }

    /// <summary>The text once <paramref name="written"/> of the <paramref name="total"/> visible characters of <paramref name="end"/> are written.</summary>
    public static string Build(StringBuilder sb, string start, string end, int written, int total, bool richText,
        ScrambleMode scramble, string? scrambleChars, RandomService random)
    {
        if (written >= total) return end;
        sb.Clear();
        var visible = 0;
        for (var i = 0; i < end.Length; i++)
        {
            var tagEnd = richText ? TagEnd(end, i) : -1;
            if (tagEnd >= 0)
            {
                sb.Append(end, i, tagEnd - i + 1);
                i = tagEnd;
                continue;
            }
            if (visible < written) sb.Append(end[i]);
            visible++;
        }

        var pool = scramble switch
        {
            ScrambleMode.All => Letters,
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom => string.IsNullOrEmpty(scrambleChars) ? Letters : scrambleChars,
            _ => null,
        };
        if (pool is null)
        {
            if (start.Length > written) sb.Append(start, written, start.Length - written);
        }
        else
        {
            for (var i = written; i < total; i++) sb.Append(pool[random.Range(0, pool.Length)]);
        }
        return sb.ToString();
    }

    // The index of the '>' that closes a tag opening at `i`, or −1 when no tag opens there.
    private static int TagEnd(string text, int i)
    {
        if (text[i] != '<') return -1;
        for (var j = i + 1; j < text.Length; j++)
        {
            if (text[j] == '>') return j > i + 1 ? j : -1;
            if (text[j] == '<') return -1;
        }
        return -1;
    }
}
