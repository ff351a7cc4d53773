/*
 * Builds small font files in memory and checks how FontFile.Inspect judges them and which font
 * FontLocator.Choose takes. Font lays out a table directory around a character map made by
 * CmapFormat4 or CmapFormat12, Collection wraps such a face in a collection header, and With
 * damages a copy. The theories feed these bytes to Inspect, while the later tests write files into
 * a temporary folder and count the warnings Choose logs. The last test inspects a font installed
 * on the machine, if there is one.
 */
using System.Buffers.Binary;
using System.Text;
using BetRunner.Desktop.Rendering;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Desktop.Tests;

/// <summary>Font files as the native loader must never see them, and fonts it may.</summary>
public sealed class FontFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-font-" + Guid.NewGuid().ToString("N"));

    public FontFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A font of empty tables around a character map; the map covers the given ranges.</summary>
    internal static byte[] Font(uint magic = 0x00010000, byte[]? cmap = null, string[]? tables = null)
    {
        // Tables other than the map are eight zero bytes, so a verdict on these fonts can rest on
        // nothing more than the header, the directory and the character map.
        tables ??= ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];
        // The second range contains 中 (U+4E2D), which makes the default font a Chinese one.
        cmap ??= CmapFormat4((0x20, 0x7E), (0x4E00, 0x9FFF));
        // A 12-byte header and 16 bytes per table: with seven tables the first body starts at 124.
        var directory = 12 + 16 * tables.Length;
        var bodies = tables.Select(t => t == "cmap" ? cmap : new byte[8]).ToList();
        // Rounds each body up to a multiple of four, as font tables are aligned: 50 bytes would
        // take 52.
        var file = new byte[directory + bodies.Sum(b => (b.Length + 3) & ~3)];
        var s = file.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s, magic);
        // The rest of the header, the search fields in bytes 6 to 11, stays zero, as do the
        // checksums in the table records.
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], (ushort)tables.Length);
        var at = directory;
        for (var i = 0; i < tables.Length; i++)
        {
            var record = s[(12 + 16 * i)..];
            Encoding.ASCII.GetBytes(tables[i]).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            // Records the real length without padding, while the position below moves on by the
            // padded one.
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)bodies[i].Length);
            bodies[i].CopyTo(s[at..]);
            at += (bodies[i].Length + 3) & ~3;
        }

        return file;
    }

    /// <summary>A Windows Unicode 'cmap' with one format 4 subtable mapping each range by a delta (plus the closing 0xFFFF segment).</summary>
    internal static byte[] CmapFormat4(params (int Start, int End)[] ranges)
    {
        // Format 4 requires a last segment that ends at 0xFFFF.
        var segments = ranges.Append((0xFFFF, 0xFFFF)).ToArray();
        // A 14-byte header, 2 reserved bytes and four 16-bit arrays with an entry per segment:
        // three segments make 40 bytes.
        var length = 16 + 8 * segments.Length;
        var cmap = new byte[12 + length];
        var s = cmap.AsSpan();
        // One encoding record follows: platform 3, encoding 1, and the subtable's offset of 12,
        // right behind this record.
        BinaryPrimitives.WriteUInt16BigEndian(s[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(s[6..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 12);
        var t = s[12..];
        BinaryPrimitives.WriteUInt16BigEndian(t, 4);
        BinaryPrimitives.WriteUInt16BigEndian(t[2..], (ushort)length);
        // The format stores twice the segment count, so three segments are written as 6.
        BinaryPrimitives.WriteUInt16BigEndian(t[6..], (ushort)(2 * segments.Length));
        var n = segments.Length;
        for (var i = 0; i < n; i++)
        {
            var (start, end) = segments[i];
            // For three segments the end codes start at 14, the start codes at 22 and the deltas
            // at 28. The range offsets at 34 stay zero, which tells a reader to use code + delta.
            BinaryPrimitives.WriteUInt16BigEndian(t[(14 + 2 * i)..], (ushort)end);
            BinaryPrimitives.WriteUInt16BigEndian(t[(16 + 2 * n + 2 * i)..], (ushort)start);
            // Glyph = code + delta; the closing segment maps to glyph 0 (missing), as fonts write it.
            var delta = start == 0xFFFF ? 1 : (ushort)(1 + i * 100 - start);
            // The delta wraps at 16 bits. For a second range from 0x4E00 it is 101 - 19968, stored
            // as 45669, and 19968 + 45669 wraps back to glyph 101.
            BinaryPrimitives.WriteUInt16BigEndian(t[(16 + 4 * n + 2 * i)..], (ushort)delta);
        }

        return cmap;
    }

    /// <summary>A Windows full-Unicode 'cmap' with one format 12 subtable.</summary>
    internal static byte[] CmapFormat12(params (int Start, int End)[] ranges)
    {
        // A 16-byte header and 12 bytes per group; unlike format 4 there is no closing entry.
        var length = 16 + 12 * ranges.Length;
        var cmap = new byte[12 + length];
        var s = cmap.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(s[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 3);
        // Encoding 10 marks the full Unicode range, where CmapFormat4 writes 1.
        BinaryPrimitives.WriteUInt16BigEndian(s[6..], 10);
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 12);
        var t = s[12..];
        BinaryPrimitives.WriteUInt16BigEndian(t, 12);
        // Two reserved bytes follow the format number, so the 32-bit length sits at 4.
        BinaryPrimitives.WriteUInt32BigEndian(t[4..], (uint)length);
        BinaryPrimitives.WriteUInt32BigEndian(t[12..], (uint)ranges.Length);
        for (var i = 0; i < ranges.Length; i++)
        {
            var g = t[(16 + 12 * i)..];
            // A group holds first code, last code and first glyph, all 32 bits wide, so no
            // wrapping delta is needed.
            BinaryPrimitives.WriteUInt32BigEndian(g, (uint)ranges[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(g[4..], (uint)ranges[i].End);
            BinaryPrimitives.WriteUInt32BigEndian(g[8..], (uint)(1 + i * 100));
        }

        return cmap;
    }

    private static byte[] Collection(byte[] face)
    {
        // The face's table offsets count from the start of the file: shift them by the header.
        const int header = 16;
        var file = new byte[header + face.Length];
        "ttcf"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        // One face, whose offset follows at 12. The NotFonts rows overwrite these two fields to
        // break the collection.
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), header);
        face.CopyTo(file, header);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var offset = file.AsSpan(header + 12 + 16 * i + 8);
            // The first table of the default font moves from 124 to 140. Without the shift the
            // offsets would point 16 bytes too early in the collection.
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + header);
        }

        return file;
    }

    /// <summary>
    /// Changes a clone, so the array passed in stays intact.
    /// </summary>
    private static byte[] With(byte[] data, Action<byte[]> change)
    {
        var copy = (byte[])data.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// The rows damage different places and name part of the expected reason. In the cut font, 224
    /// bytes become 184: the map (124 to 176) and "glyf" (to 184) still fit, and "head" is the
    /// first table past the end. Offset 12 + 8 is the offset field of the first record, here
    /// "cmap". Byte 6 of a map is its encoding, and bytes 8 to 11 hold the subtable's offset.
    /// </summary>
    public static TheoryData<string, byte[], string> NotFonts => new()
    {
        { "an empty file", [], "shorter than a font header" },
        { "a text file", Encoding.UTF8.GetBytes("this is not a font, only some words\n"), "does not start like a TrueType or OpenType font" },
        { "a PNG image", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13], "does not start like" },
        { "a font header and nothing else", Font().Take(12).ToArray(), "table directory is cut short" },
        { "a font cut in the middle of its tables", Font().Take(Font().Length - 40).ToArray(), "lies past the end of the file" },
        { "a table whose offset points past the end", With(Font(), f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + 8), 0x7FFFFFF0)), "table \"cmap\" lies past the end" },
        { "a font without a character map", Font(tables: ["glyf", "head", "hhea", "hmtx", "loca", "maxp"]), "no \"cmap\" table" },
        { "a font without outlines", Font(tables: ["cmap", "head", "hhea", "hmtx", "maxp"]), "no glyph outlines" },
        { "a character map of only symbol tables", Font(cmap: With(CmapFormat4((0x20, 0x7E)), c => BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(6), 0))), "no Unicode table that can be read" },
        { "a character map whose subtable lies outside it", Font(cmap: With(CmapFormat4((0x20, 0x7E)), c => BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8), 5000))), "no Unicode table that can be read" },
        { "a collection without faces", With(Collection(Font()), c => BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8), 0)), "no faces" },
        { "a collection whose face lies past the end", With(Collection(Font()), c => BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(12), 1 << 30)), "first face lies past the end" },
        { "a collection whose face is no font", With(Collection(Font()), c => "GIF8"u8.CopyTo(c.AsSpan(16))), "its face does not start like" },
    };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Files_that_are_no_usable_font_are_refused_with_the_reason(string name, byte[] data, string reason)
    {
        var check = FontFile.Inspect(data);
        // The message includes the whole check, so a failure shows the verdict given for the named
        // row.
        Assert.True(check.Verdict == FontFile.Verdict.NotAFont, $"{name}: {check}");
        Assert.Contains(reason, check.Reason);
    }

    /// <summary>
    /// The ranges close in on 中 (U+4E2D): 0x4E00 to 0x4E2D counts as Chinese, while 0x4E2E to
    /// 0x9FFF and 0x4E00 to 0x4E2C, which miss it by one code, do not.
    /// </summary>
    public static TheoryData<string, byte[], string> Fonts => new()
    {
        { "TrueType, format 4 with the CJK block", Font(), "Chinese" },
        { "OpenType CFF outlines", Font(0x4F54544F, tables: ["CFF ", "cmap", "head", "hhea", "hmtx", "maxp"]), "Chinese" },
        { "Apple 'true'", Font(0x74727565), "Chinese" },
        { "a collection's first face", Collection(Font()), "Chinese" },
        { "format 12 with the CJK block", Font(cmap: CmapFormat12((0x20, 0x7E), (0x4E00, 0x4E2D))), "Chinese" },
        { "Latin only, format 4", Font(cmap: CmapFormat4((0x20, 0x7E), (0xA0, 0x17F))), "NoChinese" },
        { "Latin only, format 12", Font(cmap: CmapFormat12((0x20, 0x7E), (0x4E2E, 0x9FFF))), "NoChinese" },
        { "a CJK range that stops just before 中", Font(cmap: CmapFormat4((0x4E00, 0x4E2C))), "NoChinese" },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Fonts_are_accepted_and_their_character_map_tells_whether_they_have_chinese(string name, byte[] data, string verdict)
    {
        var check = FontFile.Inspect(data);
        // The expected verdict is text, so it must match the enum member's name exactly.
        Assert.True(check.Verdict.ToString() == verdict, $"{name}: {check}");
    }

    [Fact]
    public void A_requested_file_that_is_no_font_is_refused_with_one_warning_and_the_system_font_is_used()
    {
        var bad = Path.Combine(_dir, "notes.ttf");
        File.WriteAllText(bad, "just words");
        var system = Path.Combine(_dir, "system.ttc");
        File.WriteAllBytes(system, Collection(Font()));

        using var log = Log.Capture();
        // The second argument is the lookup for the system font; a delegate lets the test supply
        // its own file instead of depending on installed fonts.
        var chosen = FontLocator.Choose(bad, () => system);

        Assert.Equal(system, chosen?.Path);
        Assert.Equal(FontFile.Verdict.Chinese, FontFile.Inspect(chosen!.Value.Data).Verdict); // the collection's face, unpacked
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains($"font {bad} is not a TrueType or OpenType font", warning);
        Assert.Contains("using the system's Chinese font instead", warning);
    }

    [Fact]
    public void A_requested_font_without_chinese_glyphs_is_used_after_one_warning()
    {
        var latin = Path.Combine(_dir, "latin.ttf");
        File.WriteAllBytes(latin, Font(cmap: CmapFormat4((0x20, 0x7E))));

        using var log = Log.Capture();
        // The lookup throws if called, so the test also covers that a readable font without
        // Chinese is kept rather than replaced.
        var chosen = FontLocator.Choose(latin, () => throw new InvalidOperationException("the system font is not looked up"));

        Assert.Equal(latin, chosen?.Path);
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains($"font {latin} has no Chinese glyphs", warning);
        Assert.Contains("Chinese texts will be missing", warning);
    }

    [Fact]
    public void A_missing_requested_font_and_no_system_font_warn_once_each()
    {
        using var log = Log.Capture();
        Assert.Null(FontLocator.Choose(Path.Combine(_dir, "gone.ttf"), () => null));
        // Two separate problems, two warnings: the requested file is missing, and then the
        // fallback finds nothing. The checks below rely on that order.
        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.Contains("does not exist", log.Messages(LogLevel.Warning).First());
        Assert.Contains("texts are drawn in Latin letters only", log.Messages(LogLevel.Warning).Last());
    }

    [SkippableFact]
    public void The_installed_chinese_font_passes_the_check()
    {
        var system = FontLocator.FindCjkFont();
        // Machines without such a font skip the test, since the lookup's null is a valid answer.
        Skip.If(system is null, "no Chinese font on this machine");
        // A real font has filled tables and a far larger map, which the hand-built ones above
        // can't stand for.
        Assert.Equal(FontFile.Verdict.Chinese, FontFile.Inspect(File.ReadAllBytes(system!)).Verdict);
    }
}
