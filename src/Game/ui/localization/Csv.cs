using System.Text;

namespace ReadWriteCsv;

/// <summary>The fields of one record of a comma-separated file, and the line they were read from.</summary>
public class CsvRow : List<string>
{
    public string LineText { get; set; } = string.Empty;
}

/// <summary>
/// Reads comma-separated records, one a line. Lines shorter than 3 characters or starting with "//" are skipped.
/// A field starting with a double quote runs to the next double quote that is not doubled; the rest up to the next
/// comma is dropped. Other fields are taken literally up to the next comma. A trailing comma adds no empty field.
/// </summary>
public class CsvFileReader : StreamReader
{
    public CsvFileReader(Stream stream) : base(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true)
    {
    }

    public CsvFileReader(string path) : base(path, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true)
    {
    }

    /// <summary>Fills <paramref name="row"/> with the next record; false at the end of the input.</summary>
    public bool ReadRow(CsvRow row)
    {
        string? line;
        do
        {
            line = ReadLine();
            if (line is null) return false;
        }
        while (line.Length < 3 || line.StartsWith("//", StringComparison.Ordinal));

        row.LineText = line;
        var pos = 0;
        var rows = 0;
        while (pos < line.Length)
        {
            string value;
            if (line[pos] == '"')
            {
                pos++;
                var start = pos;
                var sb = (StringBuilder?)null;
                while (pos < line.Length)
                {
                    if (line[pos] == '"')
                    {
                        if (pos + 1 < line.Length && line[pos + 1] == '"')
                        {
                            sb ??= new StringBuilder();
                            sb.Append(line, start, pos + 1 - start);
                            pos += 2;
                            start = pos;
                            continue;
                        }
                        break;
                    }
                    pos++;
                }
                var tail = line.Substring(start, Math.Min(pos, line.Length) - start);
                value = sb is null ? tail : sb.Append(tail).ToString();
                // Whatever follows the closing quote up to the next comma is dropped.
                while (pos < line.Length && line[pos] != ',') pos++;
            }
            else
            {
                var start = pos;
                while (pos < line.Length && line[pos] != ',') pos++;
                value = line.Substring(start, pos - start);
            }

            if (rows < row.Count) row[rows] = value;
            else row.Add(value);
            rows++;

            // Consume the separator.
            if (pos < line.Length) pos++;
        }
        while (row.Count > rows) row.RemoveAt(rows);
        return true;
    }
}

/// <summary>Writes records as comma-separated lines, quoting fields that hold a quote or a comma.</summary>
public class CsvFileWriter : StreamWriter
{
    public CsvFileWriter(Stream stream) : base(stream, new UTF8Encoding(false))
    {
    }

    public CsvFileWriter(string path) : base(path, append: false, new UTF8Encoding(false))
    {
    }

    public void WriteRow(CsvRow row)
    {
        var builder = new StringBuilder();
        var first = true;
        foreach (var field in row)
        {
            if (!first) builder.Append(',');
            if (field.IndexOfAny(['"', ',']) >= 0)
                builder.Append('"').Append(field.Replace("\"", "\"\"")).Append('"');
            else
                builder.Append(field);
            first = false;
        }
        row.LineText = builder.ToString();
        WriteLine(row.LineText);
    }
}
