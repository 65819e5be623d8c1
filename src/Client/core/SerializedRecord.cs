/*
 * Turns an object into a compact byte record and back. To store, RecordCodec.Serialize hands a
 * RecordWriter to the object's Write, which buffers named fields; CopyTo then puts the layout
 * version and field count in front of them. To load, Deserialize checks the mark, parses the bytes
 * into a tree of FieldValue and RecordReader, and only then creates the object and calls its Read,
 * which asks for fields by name. Nested records take the same path with a writer or reader of
 * their own. The byte forms put out by RecordWriter and expected by RecordCodec.ReadValue must
 * change together.
 */
using System.Buffers.Binary;
using System.Text;

namespace ORVEL;

/// <summary>
/// An object that can be stored as a closed binary record of named, typed fields
/// (<see cref="Encryption.SaveSerializeObject{T}"/>). The reader never resolves a type from
/// the stored bytes: the caller names the type it expects, so a tampered value can at worst
/// fail to load. Fields are read back by name, so fields may be added in a later version;
/// <see cref="RecordReader.Version"/> tells <see cref="Read"/> which layout it is reading.
/// </summary>
public interface ISerializedRecord
{
    /// <summary>Version of this type's field layout; stored with every record.</summary>
    int RecordVersion { get; }

    /// <summary>
    /// Give each field a non-empty name used once in this record: the writer does not check for
    /// repeats, but ReadRecord rejects a record that holds a name twice.
    /// </summary>
    void Write(RecordWriter writer);

    /// <summary>
    /// Called on a newly constructed object; ask for the names Write used, in any order. A field
    /// that was not stored gives its fallback.
    /// </summary>
    void Read(RecordReader reader);
}

/// <summary>Field kinds of the record format. The numbers are stored; never renumber them.</summary>
internal enum FieldTag : byte
{
    /// <summary>
    /// Has no value bytes after it. It stands for a null text, record, list or map, which keeps
    /// null apart from empty.
    /// </summary>
    Null = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    String = 6,
    DateTime = 7,
    Record = 8,
    List = 9,
    Map = 10,
}

/// <summary>
/// Writes one record: a version, a field count, then each field as its name, a kind byte and
/// its value (little-endian numbers, UTF-8 texts with a length). Nested records, lists and
/// text-keyed maps are written the same way, so the whole form is self-delimiting.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A memory stream holds nothing to release.")]
public sealed class RecordWriter
{
    /// <summary>
    /// Fields collect here because their count is written ahead of them and is known only once the
    /// object's Write has returned.
    /// </summary>
    private readonly MemoryStream _body = new();
    private int _count;
    private readonly int _depth;

    internal RecordWriter(int depth) => _depth = depth;

    public void Write(string name, bool value) { Name(name); Tag(FieldTag.Bool); _body.WriteByte(value ? (byte)1 : (byte)0); }
    /// <summary>
    /// Write("hp", 5) appends 8 bytes: 02 68 70 for the name's length and letters, 02 for the kind
    /// Int, then 05 00 00 00.
    /// </summary>
    public void Write(string name, int value) { Name(name); WriteInt(value); }
    public void Write(string name, long value) { Name(name); WriteLong(value); }
    public void Write(string name, float value) { Name(name); WriteFloat(value); }
    public void Write(string name, double value) { Name(name); WriteDouble(value); }
    public void Write(string name, string? value) { Name(name); WriteString(value); }
    public void Write(string name, DateTime value) { Name(name); WriteDateTime(value); }

    public void WriteRecord<T>(string name, T? value) where T : ISerializedRecord
    {
        Name(name);
        WriteRecordValue(value);
    }

    /// <summary>
    /// A null list is stored as Null and an empty one as a List of count 0, so GetList returns them
    /// apart. Elements must not be null, since GetList throws on a null element.
    /// </summary>
    public void WriteList<T>(string name, IEnumerable<T>? items) where T : ISerializedRecord
    {
        Name(name);
        if (items is null) { Tag(FieldTag.Null); return; }
        // The count goes before the items, so a sequence that cannot tell its count is first run
        // once into a list; count and items then come from the same pass.
        var list = items as IReadOnlyCollection<T> ?? items.ToList();
        Tag(FieldTag.List);
        WriteCount(list.Count);
        foreach (var item in list) WriteRecordValue(item);
    }

    public void WriteMap(string name, IReadOnlyDictionary<string, long>? map) =>
        WriteMapOf(name, map, v => WriteLong(v));

    public void WriteMap(string name, IReadOnlyDictionary<string, int>? map) =>
        WriteMapOf(name, map, v => WriteInt(v));

    public void WriteMap(string name, IReadOnlyDictionary<string, string>? map) =>
        WriteMapOf(name, map, v => WriteString((string?)v));

    public void WriteRecordMap<T>(string name, IReadOnlyDictionary<string, T>? map) where T : ISerializedRecord =>
        WriteMapOf(name, map, v => WriteRecordValue(v));

    /// <summary>
    /// Keys go through WriteText and not Name, because Name would raise the record's field count.
    /// Each value carries its own kind byte, written by the delegate.
    /// </summary>
    private void WriteMapOf<TValue>(string name, IReadOnlyDictionary<string, TValue>? map, Action<TValue> writeValue)
    {
        Name(name);
        if (map is null) { Tag(FieldTag.Null); return; }
        Tag(FieldTag.Map);
        WriteCount(map.Count);
        foreach (var (key, value) in map)
        {
            WriteText(key);
            writeValue(value);
        }
    }

    private void WriteRecordValue<T>(T? value) where T : ISerializedRecord
    {
        if (value is null) { Tag(FieldTag.Null); return; }
        // The root writer has depth 0, so the writer lets records nest 32 levels below it. The
        // check also ends the recursion when an object graph refers back to itself, which would
        // otherwise run until the stack overflows.
        if (_depth >= RecordCodec.MaxDepth) throw new InvalidOperationException("Records are nested too deeply.");
        var nested = new RecordWriter(_depth + 1);
        value.Write(nested);
        Tag(FieldTag.Record);
        nested.CopyTo(_body, value.RecordVersion);
    }

    internal void CopyTo(Stream target, int version)
    {
        // The cast keeps the bit pattern, so a negative version survives: -1 is written as
        // 4294967295 and ReadRecord casts it back to -1.
        RecordCodec.WriteVarUInt(target, unchecked((uint)version));
        RecordCodec.WriteVarUInt(target, (uint)_count);
        // After the writes the position is at the end, and CopyTo copies from the position
        // onwards, so without this no field would be copied.
        _body.Position = 0;
        _body.CopyTo(target);
    }

    /// <summary>
    /// Each public write method starts here, so the count rises by one per field; a kind byte must
    /// follow the name.
    /// </summary>
    private void Name(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        WriteText(name);
        _count++;
    }

    private void Tag(FieldTag tag) => _body.WriteByte((byte)tag);
    private void WriteCount(int count) => RecordCodec.WriteVarUInt(_body, (uint)count);

    private void WriteInt(int v) { Tag(FieldTag.Int); Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); _body.Write(b); }
    private void WriteLong(long v) { Tag(FieldTag.Long); Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); _body.Write(b); }
    private void WriteFloat(float v) { Tag(FieldTag.Float); Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, v); _body.Write(b); }
    private void WriteDouble(double v) { Tag(FieldTag.Double); Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteDoubleLittleEndian(b, v); _body.Write(b); }

    private void WriteDateTime(DateTime v)
    {
        Tag(FieldTag.DateTime);
        Span<byte> b = stackalloc byte[9];
        BinaryPrimitives.WriteInt64LittleEndian(b, v.Ticks);
        b[8] = (byte)v.Kind;
        _body.Write(b);
    }

    private void WriteString(string? v)
    {
        if (v is null) { Tag(FieldTag.Null); return; }
        Tag(FieldTag.String);
        WriteText(v);
    }

    private void WriteText(string v)
    {
        // The length counts bytes, not characters: "é" is one character but is written as 02 C3
        // A9.
        var bytes = Encoding.UTF8.GetBytes(v);
        RecordCodec.WriteVarUInt(_body, (uint)bytes.Length);
        _body.Write(bytes);
    }
}

/// <summary>
/// The fields of one stored record, read by name. A missing field gives the default the
/// caller names (older records lack the fields added since); a field of an unexpected kind
/// is a damaged record and fails with a <see cref="FormatException"/>.
/// </summary>
public sealed class RecordReader
{
    private readonly Dictionary<string, FieldValue> _fields;

    internal RecordReader(int version, Dictionary<string, FieldValue> fields)
    {
        Version = version;
        _fields = fields;
    }

    /// <summary>The layout version the record was written with.</summary>
    public int Version { get; }

    /// <summary>
    /// True also for a field stored as null, for which GetString, GetRecord, GetList and the map
    /// getters return null; use it to tell null from missing.
    /// </summary>
    public bool Has(string name) => _fields.ContainsKey(name);

    public bool GetBool(string name, bool fallback = false) =>
        Find(name) is { } f ? f.Tag == FieldTag.Bool ? (bool)f.Value! : throw Wrong(name, "a flag") : fallback;

    public int GetInt(string name, int fallback = 0)
    {
        if (Find(name) is not { } f) return fallback;
        // A stored Long is taken when it fits: 5 gives 5, while 3000000000 is above 2147483647 and
        // throws. The inner cast to long is needed because a boxed value unboxes only to its exact
        // type.
        return f.Tag switch
        {
            FieldTag.Int => (int)f.Value!,
            FieldTag.Long when (long)f.Value! is >= int.MinValue and <= int.MaxValue => (int)(long)f.Value!,
            _ => throw Wrong(name, "a 32-bit integer"),
        };
    }

    public long GetLong(string name, long fallback = 0)
    {
        if (Find(name) is not { } f) return fallback;
        return f.Tag switch
        {
            FieldTag.Long => (long)f.Value!,
            FieldTag.Int => (int)f.Value!,
            _ => throw Wrong(name, "an integer"),
        };
    }

    public float GetFloat(string name, float fallback = 0f) =>
        Find(name) is { } f ? f.Tag == FieldTag.Float ? (float)f.Value! : throw Wrong(name, "a float") : fallback;

    public double GetDouble(string name, double fallback = 0d)
    {
        if (Find(name) is not { } f) return fallback;
        // Float widens to double exactly, so a stored 0.1f comes back as 0.10000000149011612.
        // GetFloat does not go the other way: it throws on a Double.
        return f.Tag switch
        {
            FieldTag.Double => (double)f.Value!,
            FieldTag.Float => (float)f.Value!,
            _ => throw Wrong(name, "a number"),
        };
    }

    public string? GetString(string name, string? fallback = null)
    {
        if (Find(name) is not { } f) return fallback;
        // A stored null gives null, not the fallback; the fallback is only for a missing field.
        return f.Tag switch
        {
            FieldTag.String => (string)f.Value!,
            FieldTag.Null => null,
            _ => throw Wrong(name, "a text"),
        };
    }

    public DateTime GetDateTime(string name, DateTime fallback = default) =>
        Find(name) is { } f ? f.Tag == FieldTag.DateTime ? (DateTime)f.Value! : throw Wrong(name, "a date and time") : fallback;

    public T? GetRecord<T>(string name) where T : class, ISerializedRecord, new() =>
        Find(name) is { } f ? AsRecord<T>(f, name) : null;

    public List<T>? GetList<T>(string name) where T : class, ISerializedRecord, new()
    {
        if (Find(name) is not { } f || f.Tag == FieldTag.Null) return null;
        if (f.Tag != FieldTag.List) throw Wrong(name, "a list");
        var items = (List<FieldValue>)f.Value!;
        var result = new List<T>(items.Count);
        foreach (var item in items)
            result.Add(AsRecord<T>(item, name) ?? throw Wrong(name, "a list of records"));
        return result;
    }

    public Dictionary<string, long>? GetLongMap(string name) =>
        GetMap(name, (v, n) => v.Tag switch { FieldTag.Long => (long)v.Value!, FieldTag.Int => (int)v.Value!, _ => throw Wrong(n, "a map of integers") });

    public Dictionary<string, int>? GetIntMap(string name) =>
        GetMap(name, (v, n) => v.Tag == FieldTag.Int ? (int)v.Value! : throw Wrong(n, "a map of 32-bit integers"));

    public Dictionary<string, string?>? GetStringMap(string name) =>
        GetMap(name, (v, n) => v.Tag switch { FieldTag.String => (string)v.Value!, FieldTag.Null => null, _ => throw Wrong(n, "a map of texts") });

    public Dictionary<string, T?>? GetRecordMap<T>(string name) where T : class, ISerializedRecord, new() =>
        GetMap(name, (v, n) => AsRecord<T>(v, n));

    /// <summary>
    /// Builds a new dictionary on each call. The convert delegate gets the field's name only for
    /// its error text. Entries arrive as a list, so a repeated key is still visible here and throws
    /// instead of replacing the earlier value.
    /// </summary>
    private Dictionary<string, TValue>? GetMap<TValue>(string name, Func<FieldValue, string, TValue> convert)
    {
        if (Find(name) is not { } f || f.Tag == FieldTag.Null) return null;
        if (f.Tag != FieldTag.Map) throw Wrong(name, "a map");
        var entries = (List<KeyValuePair<string, FieldValue>>)f.Value!;
        var result = new Dictionary<string, TValue>(entries.Count);
        foreach (var (key, value) in entries)
            if (!result.TryAdd(key, convert(value, name)))
                throw new FormatException($"The stored map \"{name}\" holds the key \"{key}\" twice.");
        return result;
    }

    /// <summary>
    /// The bytes are already parsed: f.Value is the nested reader, and this step only creates a new
    /// object and lets it read.
    /// </summary>
    private static T? AsRecord<T>(FieldValue f, string name) where T : class, ISerializedRecord, new()
    {
        if (f.Tag == FieldTag.Null) return null;
        if (f.Tag != FieldTag.Record) throw Wrong(name, "a record");
        var record = new T();
        record.Read((RecordReader)f.Value!);
        return record;
    }

    private FieldValue? Find(string name) => _fields.TryGetValue(name, out var f) ? f : null;

    private static FormatException Wrong(string name, string kind) =>
        new($"The stored field \"{name}\" is not {kind}.");
}

/// <summary>
/// Tag decides the runtime type of Value, and the getters cast on the strength of it: a
/// RecordReader for Record, a list of FieldValue for List, a list of key and value pairs for Map, a
/// string or boxed value for the plain kinds, null for Null.
/// </summary>
internal sealed record FieldValue(FieldTag Tag, object? Value);

/// <summary>Byte layout of stored records: a 4-byte mark, then the root record.</summary>
internal static class RecordCodec
{
    internal const int MaxDepth = 32;

    // "ORS" and the version of the byte layout (not of any record's fields).
    private static ReadOnlySpan<byte> Mark => [0x4F, 0x52, 0x53, 0x01];

    internal static byte[] Serialize(ISerializedRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var writer = new RecordWriter(0);
        record.Write(writer);
        using var output = new MemoryStream();
        output.Write(Mark);
        writer.CopyTo(output, record.RecordVersion);
        return output.ToArray();
    }

    /// <summary>Reads one record from the start of the bytes; whatever follows it is ignored.</summary>
    internal static T Deserialize<T>(ReadOnlySpan<byte> bytes) where T : ISerializedRecord, new()
    {
        if (bytes.Length < Mark.Length || !bytes[..Mark.Length].SequenceEqual(Mark))
            throw new FormatException("The stored bytes are not a record of this application.");
        var pos = Mark.Length;
        var reader = ReadRecord(bytes, ref pos, 0);
        var record = new T();
        record.Read(reader);
        return record;
    }

    private static RecordReader ReadRecord(ReadOnlySpan<byte> b, ref int pos, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("The stored record is nested too deeply.");
        var version = unchecked((int)ReadVarUInt(b, ref pos));
        var count = ReadCount(b, ref pos);
        var fields = new Dictionary<string, FieldValue>(count);
        for (var i = 0; i < count; i++)
        {
            var name = ReadText(b, ref pos);
            var value = ReadValue(b, ref pos, depth);
            if (!fields.TryAdd(name, value))
                throw new FormatException($"The stored record holds the field \"{name}\" twice.");
        }
        return new RecordReader(version, fields);
    }

    /// <summary>
    /// Values carry no overall length, so each case must consume exactly the bytes the writer put
    /// out, or the next name is read from the wrong place. That is also why an unknown kind cannot
    /// be skipped and has to throw.
    /// </summary>
    private static FieldValue ReadValue(ReadOnlySpan<byte> b, ref int pos, int depth)
    {
        var tag = (FieldTag)Take(b, ref pos, 1)[0];
        switch (tag)
        {
            case FieldTag.Null: return new(tag, null);
            case FieldTag.Bool:
                var flag = Take(b, ref pos, 1)[0];
                return flag <= 1 ? new(tag, flag == 1) : throw new FormatException("A stored flag is neither 0 nor 1.");
            case FieldTag.Int: return new(tag, BinaryPrimitives.ReadInt32LittleEndian(Take(b, ref pos, 4)));
            case FieldTag.Long: return new(tag, BinaryPrimitives.ReadInt64LittleEndian(Take(b, ref pos, 8)));
            case FieldTag.Float: return new(tag, BinaryPrimitives.ReadSingleLittleEndian(Take(b, ref pos, 4)));
            case FieldTag.Double: return new(tag, BinaryPrimitives.ReadDoubleLittleEndian(Take(b, ref pos, 8)));
            case FieldTag.String: return new(tag, ReadText(b, ref pos));
            case FieldTag.DateTime:
                var ticks = BinaryPrimitives.ReadInt64LittleEndian(Take(b, ref pos, 8));
                var kind = Take(b, ref pos, 1)[0];
                // Checked before the DateTime constructor, which would throw its own argument
                // exceptions. Kinds 0 to 2 pass.
                if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks || kind > (byte)DateTimeKind.Local)
                    throw new FormatException("A stored date and time is out of range.");
                return new(tag, new DateTime(ticks, (DateTimeKind)kind));
            case FieldTag.Record: return new(tag, ReadRecord(b, ref pos, depth + 1));
            case FieldTag.List:
                var n = ReadCount(b, ref pos);
                var items = new List<FieldValue>(n);
                for (var i = 0; i < n; i++) items.Add(ReadValue(b, ref pos, depth + 1));
                return new(tag, items);
            case FieldTag.Map:
                var m = ReadCount(b, ref pos);
                var entries = new List<KeyValuePair<string, FieldValue>>(m);
                for (var i = 0; i < m; i++)
                {
                    var key = ReadText(b, ref pos);
                    entries.Add(new(key, ReadValue(b, ref pos, depth + 1)));
                }
                return new(tag, entries);
            default:
                throw new FormatException($"Unknown stored field kind {(byte)tag}.");
        }
    }

    private static int ReadCount(ReadOnlySpan<byte> b, ref int pos)
    {
        var n = ReadVarUInt(b, ref pos);
        // Every entry takes at least one byte, so a count beyond the remaining bytes is damage.
        if (n > (uint)(b.Length - pos)) throw new FormatException("A stored count runs past the end of the data.");
        // Here n is at most the number of bytes left, so the cast cannot overflow and the
        // collections sized from it stay bounded by the input.
        return (int)n;
    }

    private static string ReadText(ReadOnlySpan<byte> b, ref int pos)
    {
        var length = ReadVarUInt(b, ref pos);
        // Compared as unsigned before the cast to int, which would turn a length above 2147483647
        // negative.
        if (length > (uint)(b.Length - pos)) throw new FormatException("A stored text runs past the end of the data.");
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        try { return utf8.GetString(Take(b, ref pos, (int)length)); }
        catch (DecoderFallbackException e) { throw new FormatException("A stored text is not valid UTF-8.", e); }
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> b, ref int pos, int length)
    {
        // Written as a subtraction because pos + length could overflow; pos never exceeds
        // b.Length, so the difference is not negative.
        if (length > b.Length - pos) throw new FormatException("The stored record ends too early.");
        var slice = b.Slice(pos, length);
        pos += length;
        return slice;
    }

    /// <summary>
    /// Puts out seven bits per byte, lowest first, with the high bit set while more follow. 300
    /// gives AC 02: the low seven bits 2C with 80 added, then 300 &gt;&gt; 7 = 2. Values below 128
    /// take one byte, the largest five.
    /// </summary>
    internal static void WriteVarUInt(Stream s, uint value)
    {
        while (value >= 0x80)
        {
            s.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        s.WriteByte((byte)value);
    }

    private static uint ReadVarUInt(ReadOnlySpan<byte> b, ref int pos)
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var x = Take(b, ref pos, 1)[0];
            // Four bytes give 28 bits, so the fifth may add only 4. The limit 0F also rejects a
            // continuation bit there, so a sixth byte is never read.
            if (shift == 28 && x > 0x0F) throw new FormatException("A stored number is too long.");
            // For AC 02: 2C is 44, then 02 shifted by 7 adds 256, giving 300.
            result |= (uint)(x & 0x7F) << shift;
            if ((x & 0x80) == 0) return result;
        }
        throw new FormatException("A stored number is too long.");
    }
}
