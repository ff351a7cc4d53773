using System.Buffers.Binary;

namespace BetRunner.Desktop.Rendering;

/// <summary>
/// Checks a font file before the native font loader sees it: that loader trusts its input, and a
/// file that is no font, or whose tables point past its end, can take the process down. A font is
/// a TrueType or OpenType file (or the first face of a collection) whose table directory lies
/// inside the file and holds the tables text drawing needs; its character map tells whether it
/// has Chinese glyphs.
/// </summary>
internal static class FontFile
{
    /// <summary>The character looked up to tell whether a font has Chinese glyphs (中).</summary>
    public const int ChineseProbe = 0x4E2D;

    private const uint TrueType = 0x00010000;
    private const uint OpenTypeCff = 0x4F54544F; // 'OTTO'
    private const uint AppleTrueType = 0x74727565; // 'true'
    private const uint Collection = 0x74746366; // 'ttcf'

    public enum Verdict
    {
        /// <summary>A font with Chinese glyphs.</summary>
        Chinese,

        /// <summary>A usable font whose character map has no Chinese glyphs.</summary>
        NoChinese,

        /// <summary>Not a font the loader may be given; <see cref="Check.Reason"/> says why.</summary>
        NotAFont,
    }

    public readonly record struct Check(Verdict Verdict, string Reason);

    /// <summary>Reads the first bytes of the file before the whole of it, so a large file of another kind is not loaded.</summary>
    public static Check Inspect(string path, out byte[]? data)
    {
        data = null;
        var head = new byte[4];
        using (var stream = File.OpenRead(path))
        {
            if (stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return NotAFont("it is shorter than a font header");
        }

        var magic = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (magic is not (TrueType or OpenTypeCff or AppleTrueType or Collection))
            return NotAFont($"it does not start like a TrueType or OpenType font or collection (its first bytes are {Convert.ToHexString(head)})");
        data = File.ReadAllBytes(path);
        var check = Inspect(data);
        if (check.Verdict == Verdict.NotAFont) data = null;
        return check;
    }

    public static Check Inspect(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return NotAFont("it is shorter than a font header");
        var magic = BinaryPrimitives.ReadUInt32BigEndian(data);
        var face = 0;
        if (magic == Collection)
        {
            if (data.Length < 16) return NotAFont("its collection header is cut short");
            if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) == 0) return NotAFont("the collection has no faces");
            var offset = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
            if (offset > data.Length - 12) return NotAFont("its first face lies past the end of the file");
            face = (int)offset;
            magic = BinaryPrimitives.ReadUInt32BigEndian(data[face..]);
        }

        if (magic is not (TrueType or OpenTypeCff or AppleTrueType))
            return NotAFont("its face does not start like a TrueType or OpenType font");

        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[(face + 4)..]);
        if (tableCount == 0 || face + 12L + 16L * tableCount > data.Length) return NotAFont("its table directory is cut short");
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = data[(face + 12 + 16 * i)..];
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((long)offset + length > data.Length) return NotAFont($"its table \"{tag}\" lies past the end of the file");
            tables[tag] = ((int)offset, (int)length);
        }

        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(needed)) return NotAFont($"it has no \"{needed}\" table");
        if (!(tables.ContainsKey("glyf") && tables.ContainsKey("loca")) && !tables.ContainsKey("CFF "))
            return NotAFont("it has no glyph outlines (neither \"glyf\" with \"loca\" nor \"CFF \")");

        var (cmapOffset, cmapLength) = tables["cmap"];
        var mapped = MapsCharacter(data.Slice(cmapOffset, cmapLength), ChineseProbe);
        return mapped switch
        {
            null => NotAFont("its character map has no Unicode table that can be read"),
            true => new Check(Verdict.Chinese, ""),
            false => new Check(Verdict.NoChinese, "its character map has no glyph for 中"),
        };
    }

    /// <summary>
    /// Whether the Unicode subtables of a 'cmap' map <paramref name="codepoint"/> to a glyph; null
    /// when there is no Unicode subtable of a readable kind (formats 4 and 12) or it is cut short.
    /// </summary>
    internal static bool? MapsCharacter(ReadOnlySpan<byte> cmap, int codepoint)
    {
        if (cmap.Length < 4) return null;
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + 8 * count > cmap.Length) return null;
        bool? result = null;
        for (var i = 0; i < count; i++)
        {
            var record = cmap[(4 + 8 * i)..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            if (offset > cmap.Length - 4) return null;
            var table = cmap[(int)offset..];
            var format = BinaryPrimitives.ReadUInt16BigEndian(table);
            bool? found = format switch
            {
                4 => Format4(table, codepoint),
                12 => Format12(table, codepoint),
                _ => null,
            };
            if (found == true) return true;
            result ??= found;
        }

        return result;
    }

    private static bool? Format4(ReadOnlySpan<byte> table, int codepoint)
    {
        if (table.Length < 14) return null;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        var ends = 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        if (rangeOffsets + 2 * segments > table.Length) return null;
        if (codepoint > 0xFFFF) return false;
        for (var s = 0; s < segments; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + 2 * s)..]);
            if (end < codepoint) continue;
            var start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + 2 * s)..]);
            if (start > codepoint) return false;
            var delta = BinaryPrimitives.ReadUInt16BigEndian(table[(deltas + 2 * s)..]);
            var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(rangeOffsets + 2 * s)..]);
            if (rangeOffset == 0) return ((codepoint + delta) & 0xFFFF) != 0;
            var at = rangeOffsets + 2 * s + rangeOffset + 2 * (codepoint - start);
            if (at + 2 > table.Length) return null;
            var glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
            return glyph != 0;
        }

        return false;
    }

    private static bool? Format12(ReadOnlySpan<byte> table, int codepoint)
    {
        if (table.Length < 16) return null;
        var groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
        if (16 + 12L * groups > table.Length) return null;
        for (var g = 0; g < groups; g++)
        {
            var group = table[(16 + 12 * g)..];
            var start = BinaryPrimitives.ReadUInt32BigEndian(group);
            var end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            if (codepoint < start || codepoint > end) continue;
            return BinaryPrimitives.ReadUInt32BigEndian(group[8..]) + (uint)(codepoint - start) != 0;
        }

        return false;
    }

    private static Check NotAFont(string reason) => new(Verdict.NotAFont, reason);
}
