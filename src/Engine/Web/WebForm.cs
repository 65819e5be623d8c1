using System.Text;

namespace Engine.Web;

/// <summary>
/// Fields of a form POST, kept in the order they were added, sent as
/// application/x-www-form-urlencoded. <see cref="EncodedBody"/> is exactly what goes on the wire,
/// so a caller can sign it.
/// </summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a field; a null value is sent as empty text. Names may repeat.</summary>
    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new(name, value ?? ""));
    }

    /// <summary>"name=value" pairs joined by "&amp;", each part in the standard form encoding.</summary>
    public string EncodedBody
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (name, value) in _fields)
            {
                if (sb.Length > 0) sb.Append('&');
                Encode(name, sb);
                sb.Append('=');
                Encode(value, sb);
            }
            return sb.ToString();
        }
    }

    /// <summary>The body bytes (the encoded body is plain ASCII).</summary>
    public byte[] Data => Encoding.ASCII.GetBytes(EncodedBody);

    /// <summary>
    /// The application/x-www-form-urlencoded byte serialisation: the UTF-8 bytes of the text;
    /// ASCII letters, digits and "*-._" stay; a space becomes "+"; every other byte becomes "%XX"
    /// with upper-case hex digits.
    /// </summary>
    public static string Encode(string text)
    {
        var sb = new StringBuilder(text.Length);
        Encode(text, sb);
        return sb.ToString();
    }

    private static void Encode(string text, StringBuilder sb)
    {
        const string hex = "0123456789ABCDEF";
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_')
                sb.Append((char)b);
            else if (b == (byte)' ')
                sb.Append('+');
            else
                sb.Append('%').Append(hex[b >> 4]).Append(hex[b & 15]);
        }
    }
}
