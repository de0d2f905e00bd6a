using System.Buffers.Binary;

namespace Quarnfell.Engine;

/// <summary>
/// Checks a WAV file before the native decoder sees it (a chunk that claims more bytes than the file holds crashes
/// it): a RIFF "WAVE" whose every chunk lies inside the file, one plain PCM or float "fmt " chunk with sane numbers,
/// and a "data" chunk after it holding whole sample frames.
/// </summary>
public static class WavFileCheck
{
    /// <summary>Null when the file is fit to decode, else what is wrong with it (a phrase to follow the file's name); the length in seconds when fit.</summary>
    public static string? CheckFile(string path, out float seconds)
    {
        seconds = 0f;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e) { return "cannot be read: " + e.Message; }
        catch (UnauthorizedAccessException e) { return "cannot be read: " + e.Message; }
        return Check(bytes, out seconds);
    }

    /// <summary>
    /// True when <paramref name="bytes"/> are a WAV fit to decode (its length in seconds from the header); otherwise
    /// one error line naming <paramref name="key"/> and why (another format, or what is wrong with the header).
    /// </summary>
    public static bool CheckBytes(string key, byte[] bytes, AudioFormat format, out float seconds)
    {
        seconds = 0f;
        var problem = format != AudioFormat.Wav ? "is " + format + ", and only WAV sounds are read" : Check(bytes, out seconds);
        if (problem is null) return true;
        Log.Error($"Sound {key} {problem} (it will not play).");
        return false;
    }

    public static string? Check(ReadOnlySpan<byte> data, out float seconds)
    {
        seconds = 0f;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return "is not a WAV file";
        long riff = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        if (riff + 8 > data.Length) return $"is cut short: its header claims {riff + 8} bytes and the file holds {data.Length}";
        var end = (int)(riff + 8);
        var pos = 12;
        var blockAlign = 0;
        long byteRate = 0;
        while (pos + 8 <= end)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            var name = System.Text.Encoding.ASCII.GetString(id);
            if (pos + 8 + size > end) return $"has a '{name}' chunk that claims {size} bytes, past the end of the file";
            var body = data.Slice(pos + 8, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "has a damaged 'fmt ' chunk";
                int format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                long rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(body[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format is not (1 or 3 or 0xFFFE)) return $"has sample format {format}, which the game cannot play";
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000 || bits is not (8 or 16 or 24 or 32)
                    || blockAlign != channels * bits / 8 || byteRate != rate * blockAlign)
                    return "has a damaged 'fmt ' chunk";
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (blockAlign == 0) return "has its 'data' chunk before its 'fmt ' chunk";
                if (size < blockAlign) return "holds no sound";
                seconds = (float)(size / blockAlign * blockAlign) / byteRate;
                return null;
            }
            pos += 8 + (int)size + (int)(size & 1);
        }
        return blockAlign == 0 ? "has no 'fmt ' chunk" : "has no 'data' chunk";
    }
}
