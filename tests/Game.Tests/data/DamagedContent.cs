using System.Buffers.Binary;
using System.Text;

namespace Quarnfell.Game.Tests.data;

/// <summary>
/// A scratch content folder holding copies of shipped files with one damaged at a time, the way a player's disk or
/// a bad edit leaves them.
/// </summary>
public sealed class DamagedContent : IDisposable
{
    public static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    public DamagedContent() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "quarnfell-damaged-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Copies a shipped file, then hands its bytes to <paramref name="damage"/> and writes what it returns.</summary>
    public string Write(string relative, Func<byte[], byte[]>? damage = null)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Shipped, relative));
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        File.WriteAllBytes(path, damage is null ? bytes : damage(bytes));
        return path;
    }

    public string WriteText(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text));

    public string WriteBytes(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Links every shipped content file into the folder (the catalogue finds every file it lists), to damage one
    /// after: writing a file replaces its link, never the shipped file.
    /// </summary>
    public void LinkAll()
    {
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.CreateSymbolicLink(target, file);
        }
    }

    public static byte[] CutInHalf(byte[] b) => b[..(b.Length / 2)];

    public static byte[] Garbage(byte[] b)
    {
        var g = new byte[b.Length];
        new Random(7).NextBytes(g);
        return g;
    }

    /// <summary>A font whose directory survives and whose named table is zeroed: it loads, but draws nothing there.</summary>
    public static Func<byte[], byte[]> ZeroFontTable(string tag) => b =>
    {
        var copy = (byte[])b.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (var t = 0; t < tables; t++)
        {
            var record = 12 + 16 * t;
            if (Encoding.ASCII.GetString(copy, record, 4) != tag) continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(record + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(record + 12));
            Array.Clear(copy, offset, length);
        }
        return copy;
    };

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
