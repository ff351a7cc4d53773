/*
 * Checks that the first face of a font collection can be lifted out as a font of its own. A
 * collection is built by hand in memory, passed through ExtractFirstFace, and the table directory
 * of the result is followed back to the table bytes. No installed font is involved.
 */
using System.Buffers.Binary;
using BetRunner.Desktop.Rendering;

namespace BetRunner.Desktop.Tests;

public class FontLocatorTests
{
    /// <summary>A collection of one face with two tables, the second at an odd length.</summary>
    private static byte[] TinyCollection(out byte[] tableA, out byte[] tableB)
    {
        tableA = [1, 2, 3, 4, 5, 6, 7, 8];
        tableB = [9, 10, 11];
        var faceOffset = 16;
        // The face's directory is a 12-byte header and two 16-byte records, so the data starts at
        // 16 + 12 + 32 = 60. The first table's eight bytes put the second at 68, and its three
        // bytes are padded to four, 72 in all.
        var tablesStart = faceOffset + 12 + 2 * 16;
        var file = new byte[tablesStart + 8 + 4];
        var s = file.AsSpan();
        "ttcf"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32BigEndian(s[4..], 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(s[12..], (uint)faceOffset);
        BinaryPrimitives.WriteUInt32BigEndian(s[faceOffset..], 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(s[(faceOffset + 4)..], 2);
        WriteRecord(s[(faceOffset + 12)..], "aaaa", tablesStart, tableA.Length);
        WriteRecord(s[(faceOffset + 28)..], "bbbb", tablesStart + 8, tableB.Length);
        tableA.CopyTo(s[tablesStart..]);
        tableB.CopyTo(s[(tablesStart + 8)..]);
        return file;

        static void WriteRecord(Span<byte> r, string tag, int offset, int length)
        {
            System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(r);
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)length);
        }
    }

    [Fact]
    public void The_first_face_of_a_collection_becomes_a_font_whose_tables_point_at_their_data()
    {
        var font = FontLocator.ExtractFirstFace(TinyCollection(out var a, out var b));
        var s = font.AsSpan();

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(s));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(s[4..]));
        // A record's offset counts from the start of the extracted font, so a value carried over
        // unchanged from the collection could lead to the wrong bytes.
        byte[] TableAt(int record)
        {
            var r = font.AsSpan(12 + 16 * record);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            Assert.Equal(0, offset % 4);
            return font.AsSpan(offset, (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..])).ToArray();
        }

        Assert.Equal(a, TableAt(0));
        Assert.Equal(b, TableAt(1));
    }
}
