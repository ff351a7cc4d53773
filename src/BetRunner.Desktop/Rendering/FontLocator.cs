using System.Buffers.Binary;
using System.Diagnostics;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Desktop.Rendering;

/// <summary>
/// Finds a font that has Chinese glyphs: the given setting first, then fontconfig. Font
/// collections (.ttc) are unpacked to their first face, since the renderer reads single fonts.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] Preferred = ["wqy-microhei", "wqy-zenhei", "NotoSansCJK", "NotoSansSC", "SourceHanSans", "DroidSansFallback"];

    public static string? FindCjkFont()
    {
        var candidates = RunFcList();
        if (candidates.Count == 0) return null;
        foreach (var name in Preferred)
        {
            var hit = candidates.FirstOrDefault(c => Path.GetFileName(c).Contains(name, StringComparison.OrdinalIgnoreCase));
            if (hit is not null) return hit;
        }

        return candidates.Order(StringComparer.Ordinal).First();
    }

    /// <summary>
    /// The font for the texts, as the bytes of a single font (a collection's first face): the
    /// requested file (--font or BETRUNNER_FONT) if it is a font, else the system's Chinese font.
    /// Each file is checked before it can reach the native loader; a requested file that is no
    /// font is refused with one warning, and a font without Chinese glyphs is used after one
    /// warning. Null, after a warning, when there is no usable font at all.
    /// </summary>
    public static (string Path, byte[] Data)? Choose(string? requested, Func<string?>? findSystemFont = null)
    {
        if (requested is not null)
        {
            var chosen = Read(requested, requested: true);
            if (chosen is not null) return chosen;
        }

        var system = (findSystemFont ?? FindCjkFont)();
        if (system is null)
        {
            Log.Warning("no font with Chinese glyphs found (install fonts-wqy-microhei or pass --font FILE); texts are drawn in Latin letters only");
            return null;
        }

        return Read(system, requested: false);
    }

    private static (string Path, byte[] Data)? Read(string path, bool requested)
    {
        var fallback = requested ? "using the system's Chinese font instead" : "texts are drawn in Latin letters only";
        FontFile.Check check;
        byte[]? data;
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"font {path} does not exist; {fallback}");
                return null;
            }

            check = FontFile.Inspect(path, out data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font {path} could not be read ({e.Message}); {fallback}");
            return null;
        }

        if (check.Verdict == FontFile.Verdict.NotAFont || data is null)
        {
            Log.Warning($"font {path} is not a TrueType or OpenType font: {check.Reason}; {fallback}");
            return null;
        }

        if (check.Verdict == FontFile.Verdict.NoChinese)
            Log.Warning($"font {path} has no Chinese glyphs ({check.Reason}); Chinese texts will be missing");
        return (path, IsCollection(data) ? ExtractFirstFace(data) : data);
    }

    private static List<string> RunFcList()
    {
        try
        {
            var start = new ProcessStartInfo("fc-list", [":lang=zh", "file"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null) return [];
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => line.TrimEnd(':').Trim())
                .Where(f => File.Exists(f) && (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)))
                .ToList();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return []; // no fontconfig on this system
        }
    }

    private static bool IsCollection(byte[] data) =>
        data.Length >= 12 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    /// <summary>Rebuilds the first face of a collection as a stand-alone font file.</summary>
    internal static byte[] ExtractFirstFace(byte[] data)
    {
        var span = data.AsSpan();
        var faceCount = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (faceCount == 0) throw new InvalidDataException("font collection has no faces");
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(offset + 4)..]);
        var headerSize = 12 + 16 * tableCount;

        var tables = new List<(uint Tag, uint Checksum, int Offset, int Length)>();
        for (var i = 0; i < tableCount; i++)
        {
            var record = span[(offset + 12 + 16 * i)..];
            tables.Add((BinaryPrimitives.ReadUInt32BigEndian(record), BinaryPrimitives.ReadUInt32BigEndian(record[4..]),
                (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..])));
        }

        var total = headerSize + tables.Sum(t => (t.Length + 3) & ~3);
        var result = new byte[total];
        span.Slice(offset, 12).CopyTo(result);
        var write = headerSize;
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var record = result.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(record, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)write);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)t.Length);
            span.Slice(t.Offset, t.Length).CopyTo(result.AsSpan(write));
            write += (t.Length + 3) & ~3;
        }

        return result;
    }
}
