/*
 * Turns the server's JSON text into records through the source-generated metadata of
 * System.Text.Json. Callers enter by Read, which throws on bad text, or by TryRead, which wraps
 * Read and answers false instead. Both depend on RecordJsonContext, whose options attach the
 * lenient converters to the number, flag, text and daily-deal fields of the records. While a
 * record is being read, the numeric, flag and daily-deal converters call back into ServerJson, so
 * the rules for number text and ranges live in one place. No mutable state is kept between calls,
 * so they can come in any order.
 */
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace DIVevo;

/// <summary>
/// Reads the server's JSON into the response records, by field name and leniently: keys a record lacks
/// are skipped (whatever they hold, nested arrays and objects included); a field whose key is absent
/// keeps its zero value; a number accepts a JSON number or a text holding one; a flag accepts true,
/// false, a number (0 is false) or such a text; a text field accepts a number or a flag as its JSON text;
/// a JSON null leaves a number or flag at zero. Anything else (an object where a number belongs, text
/// that is not a number) is a <see cref="JsonException"/>, never a crash further on.
/// </summary>
public static class ServerJson
{
    /// <summary>Reads one value of a record type (or an array/list of one) from JSON text.</summary>
    /// <exception cref="JsonException">The text is not JSON of that shape.</exception>
    public static T Read<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The metadata comes from the list on RecordJsonContext, not from reflection. A type
        // without metadata there ends in NotSupportedException, which TryRead does not catch, so a
        // forgotten registration shows up as an exception and not as a failed read.
        var info = (JsonTypeInfo<T>?)RecordJsonContext.Default.GetTypeInfo(typeof(T))
                   ?? throw new NotSupportedException($"{typeof(T).Name} is not a server record type.");
        try
        {
            // The literal null gives a null array or list here despite the "!"; callers of Read
            // that ask for those shapes must allow for it.
            return JsonSerializer.Deserialize(json, info)!;
        }
        catch (InvalidOperationException e)
        {
            // The reader's accessors can report a failure as InvalidOperationException. Converting
            // it leaves bad text with one exception type, the one TryRead catches, and keeps the
            // first exception as the inner one.
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>As <see cref="Read{T}"/>, false for text that does not read (a null literal included).</summary>
    public static bool TryRead<T>(string? json, [MaybeNullWhen(false)] out T value)
    {
        // Set before the early return and the catch, so a failed read hands back the default value
        // and never a half-filled record.
        value = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            value = Read<T>(json);
            // Null arises only for arrays and lists; a record struct cannot hold it, so there the
            // literal null has already thrown inside Read.
            return value is not null;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The invariant culture makes "1.5" read the same whatever the device's language. The style
    /// allows a sign, a decimal point and an exponent but no thousands separator, so "1,000" fails.
    /// "NaN" and "Infinity" do parse as doubles, and the finite test turns them away.
    /// </summary>
    internal static bool TryParseNumberText(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>Reads a whole number from a JSON number or numeric text; fractions must be zero.</summary>
    internal static long ReadInteger(ref Utf8JsonReader reader, long min, long max)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // The exact route comes first because a double holds whole numbers exactly only up to
            // 2^53: 9007199254740993 would come back as 9007199254740992. Only spellings such as
            // 5.0 or 1e3, which TryGetInt64 refuses, go on to the double.
            if (reader.TryGetInt64(out var l)) return Check(l, min, max);
            var d = reader.GetDouble();
            return FromDouble(d, min, max);
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString()!;
            // Same order as for JSON numbers: " 42 " is trimmed and parsed exactly, while "1e3"
            // fails here and becomes 1000 through the double. Text that fails both parses falls
            // through to the exception below.
            if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return Check(l, min, max);
            if (TryParseNumberText(text, out var d)) return FromDouble(d, min, max);
        }
        throw new JsonException($"A whole number was expected, not {reader.TokenType}.");
    }

    private static long FromDouble(double d, long min, long max)
    {
        // The floor test refuses fractions, such as 2.5 with its floor of 2. An infinity equals
        // its own floor, so it is the bounds that refuse it.
        if (d != Math.Floor(d) || d < min || d > max) throw new JsonException("The number is not a whole number in range.");
        return (long)d;
    }

    /// <summary>
    /// Both bounds are inclusive. For an int field 3000000000 fits a long but exceeds 2147483647,
    /// so it throws here instead of wrapping in the later cast.
    /// </summary>
    private static long Check(long value, long min, long max) =>
        value < min || value > max ? throw new JsonException("The number is out of range.") : value;

    internal static double ReadReal(ref Utf8JsonReader reader)
    {
        // Unlike ReadInteger this keeps fractions and takes no bounds; null is dealt with by the
        // converters before they call it.
        if (reader.TokenType == JsonTokenType.Number) return reader.GetDouble();
        if (reader.TokenType == JsonTokenType.String && TryParseNumberText(reader.GetString()!, out var d)) return d;
        throw new JsonException($"A number was expected, not {reader.TokenType}.");
    }
}

internal sealed class LenientInt32Converter : JsonConverter<int>
{
    /// <summary>
    /// Sends a JSON null to Read, which has to test for it first because ReadInteger throws on a
    /// null token.
    /// </summary>
    public override bool HandleNull => true;
    /// <summary>
    /// Passing the int limits to ReadInteger is what lets the cast from long lose nothing.
    /// </summary>
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? 0 : (int)ServerJson.ReadInteger(ref reader, int.MinValue, int.MaxValue);
    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class LenientInt64Converter : JsonConverter<long>
{
    public override bool HandleNull => true;
    public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? 0 : ServerJson.ReadInteger(ref reader, long.MinValue, long.MaxValue);
    public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class LenientSingleConverter : JsonConverter<float>
{
    public override bool HandleNull => true;
    /// <summary>
    /// The value is read as a double and then rounded to the nearest float, so a field such as ecpm
    /// carries about seven significant digits.
    /// </summary>
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? 0f : (float)ServerJson.ReadReal(ref reader);
    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class LenientDoubleConverter : JsonConverter<double>
{
    public override bool HandleNull => true;
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? 0d : ServerJson.ReadReal(ref reader);
    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class LenientBooleanConverter : JsonConverter<bool>
{
    public override bool HandleNull => true;

    /// <summary>
    /// Text is tried as a flag word first, in any letter case, and then as a number: "True" gives
    /// true, "0.0" gives false and "2" gives true. A word such as "yes" matches neither, leaves the
    /// switch and throws.
    /// </summary>
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True: return true;
            case JsonTokenType.False:
            case JsonTokenType.Null: return false;
            case JsonTokenType.Number: return reader.GetDouble() != 0;
            case JsonTokenType.String:
                var text = reader.GetString()!.Trim();
                if (bool.TryParse(text, out var b)) return b;
                if (ServerJson.TryParseNumberText(text, out var d)) return d != 0;
                break;
        }
        throw new JsonException($"A flag was expected, not {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}

/// <summary>A text field takes a text, null, or a number or flag as its JSON text.</summary>
internal sealed class LenientStringConverter : JsonConverter<string>
{
    /// <summary>
    /// With this set, Write also receives null values; WriteStringValue puts them out as a JSON
    /// null.
    /// </summary>
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return "true";
            case JsonTokenType.False: return "false";
            case JsonTokenType.Number:
                // Copies the number's raw bytes instead of parsing it, so "1.50" keeps its last
                // zero and a long id keeps all its digits. A token that spans buffer segments is
                // found in ValueSequence, otherwise in ValueSpan, and only the one named by
                // HasValueSequence may be read.
                var span = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
                return Encoding.UTF8.GetString(span);
        }
        throw new JsonException($"A text was expected, not {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

/// <summary>The enumeration of the daily deal, as a number or its name.</summary>
internal sealed class DailyTypeConverter : JsonConverter<DailyInfo.TYPE>
{
    public override bool HandleNull => true;

    public override DailyInfo.TYPE Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Null becomes the zero member, TICKET.
        if (reader.TokenType == JsonTokenType.Null) return default;
        // Enum.TryParse also accepts digits and succeeds for numbers without a member, hence the
        // IsDefined test. "booster" and "1" both return BOOSTER here.
        if (reader.TokenType == JsonTokenType.String && Enum.TryParse<DailyInfo.TYPE>(reader.GetString(), ignoreCase: true, out var named)
            && Enum.IsDefined(named))
            return named;
        // Takes JSON numbers and remaining text. A number without a member, such as 5, is kept as
        // it is, so code that switches on the kind can meet an unnamed value; a word that is no
        // member throws JsonException.
        return (DailyInfo.TYPE)(int)ServerJson.ReadInteger(ref reader, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Written as a number, which Read accepts, so a value survives a round trip.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, DailyInfo.TYPE value, JsonSerializerOptions options) => writer.WriteNumberValue((int)value);
}

// IncludeFields is essential: the records keep their data in public fields, which the serializer
// would otherwise ignore, leaving zeros and nulls without an error. Names must match in letter
// case too, so renaming a field breaks its link to the server's key. Each shape passed to Read
// needs its own metadata; an entry for an array does not cover the List of the same record. A
// converter for a new field type has to be added to Converters to take effect.
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    Converters = [typeof(LenientInt32Converter), typeof(LenientInt64Converter), typeof(LenientSingleConverter),
        typeof(LenientDoubleConverter), typeof(LenientBooleanConverter), typeof(LenientStringConverter), typeof(DailyTypeConverter)])]
[JsonSerializable(typeof(CodeSection))]
[JsonSerializable(typeof(User))]
[JsonSerializable(typeof(UserInfo))]
[JsonSerializable(typeof(UserRefInfo))]
[JsonSerializable(typeof(UserDailyInfo))]
[JsonSerializable(typeof(GameEvent))]
[JsonSerializable(typeof(GameEvent[]))]
[JsonSerializable(typeof(List<GameEvent>))]
[JsonSerializable(typeof(ChallengeDetails))]
[JsonSerializable(typeof(ChallengeDetails[]))]
[JsonSerializable(typeof(List<ChallengeDetails>))]
[JsonSerializable(typeof(TimeToDraw))]
[JsonSerializable(typeof(TimeToDraw[]))]
[JsonSerializable(typeof(CharityStatus))]
[JsonSerializable(typeof(CharityInfoData))]
[JsonSerializable(typeof(CharityInfoData[]))]
[JsonSerializable(typeof(List<CharityInfoData>))]
[JsonSerializable(typeof(PotData))]
[JsonSerializable(typeof(PotData[]))]
[JsonSerializable(typeof(List<PotData>))]
[JsonSerializable(typeof(AdChecking))]
[JsonSerializable(typeof(AdChecking[]))]
[JsonSerializable(typeof(List<AdChecking>))]
[JsonSerializable(typeof(Mediation))]
[JsonSerializable(typeof(Mediation[]))]
[JsonSerializable(typeof(List<Mediation>))]
[JsonSerializable(typeof(WinnerData))]
[JsonSerializable(typeof(WinnerData[]))]
[JsonSerializable(typeof(List<WinnerData>))]
[JsonSerializable(typeof(InviteData))]
[JsonSerializable(typeof(InviteData[]))]
[JsonSerializable(typeof(List<InviteData>))]
[JsonSerializable(typeof(EarnedList))]
[JsonSerializable(typeof(EarnedList[]))]
[JsonSerializable(typeof(List<EarnedList>))]
[JsonSerializable(typeof(LeaderboardScore))]
[JsonSerializable(typeof(LeaderboardScore[]))]
[JsonSerializable(typeof(List<LeaderboardScore>))]
[JsonSerializable(typeof(SimpleBooster))]
[JsonSerializable(typeof(SimpleBooster[]))]
[JsonSerializable(typeof(SimpleActBooster))]
[JsonSerializable(typeof(DailyInfo))]
[JsonSerializable(typeof(TextInfo))]
[JsonSerializable(typeof(SocialTextInfo))]
[JsonSerializable(typeof(SocialTextInfo[]))]
[JsonSerializable(typeof(List<SocialTextInfo>))]
[JsonSerializable(typeof(MessageTextInfo))]
[JsonSerializable(typeof(MessageTextInfo[]))]
[JsonSerializable(typeof(AppRegistration))]
[JsonSerializable(typeof(ProductInfo))]
[JsonSerializable(typeof(OrvelAdData))]
[JsonSerializable(typeof(OrvelAdData[]))]
[JsonSerializable(typeof(List<OrvelAdData>))]
[JsonSerializable(typeof(FreeStuffData))]
[JsonSerializable(typeof(FreeStuffData[]))]
[JsonSerializable(typeof(List<FreeStuffData>))]
[JsonSerializable(typeof(FacebookFriend))]
[JsonSerializable(typeof(FacebookFriend[]))]
[JsonSerializable(typeof(List<FacebookFriend>))]
internal sealed partial class RecordJsonContext : JsonSerializerContext;
