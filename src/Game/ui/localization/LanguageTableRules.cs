using System.Text;

/// <summary>
/// The rules a language table keeps, checked before it is read: UTF-8 text, a header row naming the game's
/// languages (each known, see <see cref="Localization.languageIndex"/>), at least one text row, every quoted cell
/// closed on its line, and a line break after the last line (a file without one was cut short). Duplicate keys,
/// extra cells, short rows and blank or repeated header codes are the reader's business (it warns or ignores).
/// </summary>
public static class LanguageTableRules
{
    /// <summary>The first rule the table breaks, with its line (1-based), or null when it keeps them all.</summary>
    public static (int Line, string Rule)? Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        var bad = FirstInvalidUtf8(bytes);
        if (bad >= 0) return (LineAt(bytes, bad), "the text is not UTF-8");
        var text = Encoding.UTF8.GetString(bytes);
        if (text.Trim().Length == 0) return (1, "the file is empty");

        var lineNumber = 0;
        var headerLine = 0;
        var rows = 0;
        var start = 0;
        while (start < text.Length)
        {
            var end = text.IndexOfAny(['\n', '\r'], start);
            var line = end < 0 ? text[start..] : text[start..end];
            lineNumber++;
            if (end < 0 && line.Length > 0) return (lineNumber, "the last line has no line break after it (the file is cut short)");
            start = end < 0 ? text.Length : end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
            if (line.Length < 3 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (HasOpenQuote(line)) return (lineNumber, "a quoted text is not closed on its line");
            if (headerLine == 0)
            {
                headerLine = lineNumber;
                var cells = line.Split(',');
                var known = 0;
                for (var i = 1; i < cells.Length; i++)
                {
                    var code = cells[i].Trim();
                    if (code.Length == 0) continue;
                    if (!Localization.languageIndex.ContainsKey(code))
                        return (lineNumber, $"the header names \"{code}\", which is not one of the game's languages ({string.Join(", ", Localization.languageIndex.Keys)})");
                    known++;
                }
                if (known == 0) return (lineNumber, "the header row names no language");
                continue;
            }
            rows++;
        }
        if (headerLine == 0) return (1, "the file has no header row");
        if (rows == 0) return (headerLine, "the table has a header row and no texts");
        return null;
    }

    // A field that starts with a quote must find its closing quote (a doubled quote is a quote of the text).
    private static bool HasOpenQuote(string line)
    {
        var pos = 0;
        while (pos < line.Length)
        {
            if (line[pos] == '"')
            {
                pos++;
                var closed = false;
                while (pos < line.Length)
                {
                    if (line[pos] == '"')
                    {
                        if (pos + 1 < line.Length && line[pos + 1] == '"') { pos += 2; continue; }
                        closed = true;
                        break;
                    }
                    pos++;
                }
                if (!closed) return true;
            }
            while (pos < line.Length && line[pos] != ',') pos++;
            pos++;
        }
        return false;
    }

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        var at = 0;
        while (at < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out var used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return -1;
    }

    private static int LineAt(ReadOnlySpan<byte> bytes, int index)
    {
        var line = 1;
        for (var i = 0; i < index; i++)
            if (bytes[i] == (byte)'\n') line++;
        return line;
    }
}
