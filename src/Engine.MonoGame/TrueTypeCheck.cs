using System.Buffers.Binary;

namespace Engine.MonoGame;

/// <summary>
/// A structural check of a TrueType/OpenType file before the rasteriser sees it. The rasteriser
/// reads the table directory and tables without bounds checks, so a damaged file would crash the
/// process instead of failing; this rejects files whose header, directory or required tables do not
/// fit in the bytes given.
/// </summary>
public static class TrueTypeCheck
{
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    public static bool IsUsable(ReadOnlySpan<byte> data, out string reason)
    {
        reason = "";
        if (data.Length < 12) return Fail("too short to be a font", out reason);
        var offset = 0;
        if (Tag(data, 0) == "ttcf")
        {
            // A collection: check the first font, the one the rasteriser loads.
            if (data.Length < 16) return Fail("a cut-off font collection", out reason);
            var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            if (count == 0) return Fail("an empty font collection", out reason);
            var first = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
            if (first > (uint)data.Length - 12) return Fail("a font collection pointing outside the file", out reason);
            offset = (int)first;
        }
        var version = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            return Fail("not a TrueType or OpenType font", out reason);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        var directoryEnd = (long)offset + 12 + tables * 16L;
        if (tables == 0 || directoryEnd > data.Length) return Fail("a cut-off table directory", out reason);

        var seen = new HashSet<string>();
        var headOffset = -1L;
        for (var i = 0; i < tables; i++)
        {
            var rec = data.Slice(offset + 12 + i * 16, 16);
            var tag = Tag(rec, 0);
            var tOffset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var tLength = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if ((long)tOffset + tLength > data.Length) return Fail($"table '{tag}' lies outside the file", out reason);
            seen.Add(tag);
            if (tag == "head")
            {
                if (tLength < 54) return Fail("a cut-off 'head' table", out reason);
                headOffset = tOffset;
            }
        }
        foreach (var t in Required)
            if (!seen.Contains(t)) return Fail($"no '{t}' table", out reason);
        if (!seen.Contains("glyf") && !seen.Contains("CFF ")) return Fail("no glyph outlines", out reason);
        if (seen.Contains("glyf") && !seen.Contains("loca")) return Fail("no 'loca' table", out reason);
        if (BinaryPrimitives.ReadUInt32BigEndian(data[(int)(headOffset + 12)..]) != 0x5F0F3CF5u)
            return Fail("a damaged 'head' table", out reason);
        return true;
    }

    private static string Tag(ReadOnlySpan<byte> d, int at) =>
        string.Create(4, (d[at], d[at + 1], d[at + 2], d[at + 3]), static (s, b) => { s[0] = (char)b.Item1; s[1] = (char)b.Item2; s[2] = (char)b.Item3; s[3] = (char)b.Item4; });

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
