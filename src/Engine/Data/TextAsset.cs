using System.Text;

namespace Quarnfell.Engine;

/// <summary>An authored text file kept as raw bytes (a language table, a CSV, a note).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public static TextAsset FromText(string name, string text) => new(name, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Reads a file under the content folder; a missing or unreadable file logs one error and gives null.</summary>
    public static TextAsset? LoadContent(string relativePath)
    {
        var path = Path.Combine(Runtime.Current.App.ContentRoot, relativePath);
        try
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) { SourcePath = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Text asset {path} could not be read: {e.Message}");
            return null;
        }
    }

    public string Name { get; }

    /// <summary>The file it was read from, when it came from one (for messages about its content).</summary>
    public string? SourcePath { get; init; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, a byte-order mark at the start skipped.</summary>
    public string Text
    {
        get
        {
            var span = Bytes.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }

    public override string ToString() => Name;
}
