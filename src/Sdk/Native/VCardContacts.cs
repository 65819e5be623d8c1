using System.Text;
using System.Text.Json.Nodes;

namespace Sdk.Native;

/// <summary>One person of an address book: the names, the phone numbers and the e-mail addresses.</summary>
public sealed record AddressBookEntry(string FirstName, string LastName, IReadOnlyList<string> Phones, IReadOnlyList<string> Emails);

/// <summary>
/// Reads an address book in the vCard format that address books export (versions 2.1, 3.0 and 4.0):
/// folded lines, grouped and parametered properties, escaped values and quoted-printable text. Only
/// the names ("N", else "FN"), the numbers ("TEL") and the addresses ("EMAIL") are kept; everything
/// else is skipped, and a card that cannot be read is skipped rather than failing the book.
/// </summary>
public static class VCardContacts
{
    public static List<AddressBookEntry> Parse(string? text)
    {
        var entries = new List<AddressBookEntry>();
        if (string.IsNullOrEmpty(text)) return entries;
        List<(string Name, string Params, string Value)>? card = null;
        foreach (var line in Unfold(text))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var head = line[..colon];
            var value = line[(colon + 1)..];
            var semi = head.IndexOf(';');
            var name = (semi < 0 ? head : head[..semi]).Trim();
            var dot = name.LastIndexOf('.');
            if (dot >= 0) name = name[(dot + 1)..];              // "item1.EMAIL" is an "EMAIL"
            var parameters = semi < 0 ? "" : head[(semi + 1)..];
            if (name.Equals("BEGIN", StringComparison.OrdinalIgnoreCase) && value.Trim().Equals("VCARD", StringComparison.OrdinalIgnoreCase)) card = [];
            else if (name.Equals("END", StringComparison.OrdinalIgnoreCase) && value.Trim().Equals("VCARD", StringComparison.OrdinalIgnoreCase))
            {
                if (card is not null && Entry(card) is { } entry) entries.Add(entry);
                card = null;
            }
            else card?.Add((name.ToUpperInvariant(), parameters, value));
        }
        return entries;
    }

    /// <summary>The book as the platform plug-in lists it for a channel: the people with a number (or an address), as JSON.</summary>
    public static string ToPluginJson(IEnumerable<AddressBookEntry> entries, bool phones)
    {
        var list = new JsonArray();
        foreach (var e in entries)
        {
            var data = phones ? e.Phones : e.Emails;
            if (data.Count == 0) continue;
            var values = new JsonArray();
            foreach (var d in data) values.Add(d);
            list.Add(new JsonObject { ["fName"] = e.FirstName, ["lName"] = e.LastName, [phones ? "phones" : "emails"] = values });
        }
        return list.ToJsonString();
    }

    private static AddressBookEntry? Entry(List<(string Name, string Params, string Value)> card)
    {
        string first = "", last = "", full = "";
        var phones = new List<string>();
        var emails = new List<string>();
        foreach (var (name, parameters, raw) in card)
        {
            var value = Decode(raw, parameters);
            switch (name)
            {
                case "N":
                    var parts = SplitComponents(value);
                    last = parts.Count > 0 ? parts[0] : "";
                    first = parts.Count > 1 ? parts[1] : "";
                    break;
                case "FN": full = Unescape(value).Trim(); break;
                case "TEL":
                    var number = Unescape(value).Trim();
                    if (number.StartsWith("tel:", StringComparison.OrdinalIgnoreCase)) number = number[4..];
                    if (number.Length > 0 && !phones.Contains(number)) phones.Add(number);
                    break;
                case "EMAIL":
                    var address = Unescape(value).Trim();
                    if (address.Length > 0 && !emails.Contains(address, StringComparer.OrdinalIgnoreCase)) emails.Add(address);
                    break;
            }
        }
        if (first.Length == 0 && last.Length == 0 && full.Length > 0)
        {
            var space = full.IndexOf(' ');
            (first, last) = space < 0 ? (full, "") : (full[..space], full[(space + 1)..].Trim());
        }
        if (first.Length == 0 && last.Length == 0 && phones.Count == 0 && emails.Count == 0) return null;
        return new AddressBookEntry(first, last, phones, emails);
    }

    /// <summary>The physical lines joined: a line that starts with a blank or a tab continues the one before.</summary>
    private static IEnumerable<string> Unfold(string text)
    {
        var current = new StringBuilder();
        var any = false;
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (raw.Length > 0 && (raw[0] == ' ' || raw[0] == '\t') && any)
            {
                current.Append(raw, 1, raw.Length - 1);
                continue;
            }
            // Quoted-printable text of version 2.1 goes on after a line that ends in "=".
            if (any && current.Length > 0 && current[^1] == '=' && current.ToString().Contains("QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase))
            {
                current.Length--;
                current.Append(raw);
                continue;
            }
            if (any) yield return current.ToString();
            current.Clear().Append(raw);
            any = true;
        }
        if (any) yield return current.ToString();
    }

    private static string Decode(string value, string parameters)
    {
        if (!parameters.Contains("QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase)) return value;
        var bytes = new List<byte>();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '=' && i + 2 < value.Length && Uri.IsHexDigit(value[i + 1]) && Uri.IsHexDigit(value[i + 2]))
            {
                bytes.Add(Convert.ToByte(value.Substring(i + 1, 2), 16));
                i += 2;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(value[i].ToString()));
        }
        return Encoding.UTF8.GetString([.. bytes]);
    }

    /// <summary>The ";"-separated components of a structured value, each unescaped.</summary>
    private static List<string> SplitComponents(string value)
    {
        var parts = new List<string>();
        var current = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                current.Append(value[i]).Append(value[i + 1]);
                i++;
            }
            else if (value[i] == ';')
            {
                parts.Add(Unescape(current.ToString()).Trim());
                current.Clear();
            }
            else current.Append(value[i]);
        }
        parts.Add(Unescape(current.ToString()).Trim());
        return parts;
    }

    private static string Unescape(string value)
    {
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                var next = value[++i];
                sb.Append(next is 'n' or 'N' ? ' ' : next);
            }
            else sb.Append(value[i]);
        }
        return sb.ToString();
    }
}
