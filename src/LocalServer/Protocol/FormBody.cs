/*
 * Splits a form body into decoded name and value pairs, looks them up by scanning that list, and
 * writes such pairs back as escaped text.
 */
using System.Text;

namespace LocalServer.Protocol;

/// <summary>A form-encoded body kept in the order the sender wrote its fields.</summary>
internal sealed class FormBody
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public static FormBody Parse(string body)
    {
        var form = new FormBody();
        if (string.IsNullOrEmpty(body)) return form;
        foreach (var pair in body.Split('&'))
        {
            if (pair.Length == 0) continue;
            // Only the first "=" separates, so "k=a=b" gives "k" and "a=b", while a bare "k" gets
            // an empty value.
            int eq = pair.IndexOf('=');
            var name = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            form._fields.Add(new(name, value));
        }
        return form;
    }

    private static string Decode(string s)
    {
        // Plus signs must become spaces before unescaping; the other order would also turn an
        // escaped plus into a space. "a+b%2Bc" gives "a b+c".
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }

    /// <summary>The first value of a field, or null when absent.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var (k, v) in _fields)
                if (k == name) return v;
            return null;
        }
    }

    /// <summary>
    /// A field sent with an empty value counts as present, though Get returns "" for it and for an
    /// absent one.
    /// </summary>
    public bool Has(string name) => this[name] is not null;

    public string Get(string name) => this[name] ?? "";

    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        return sb.ToString();
    }
}
