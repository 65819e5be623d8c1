using System.Text.RegularExpressions;
using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>
/// Bounds and forms of the fields a caller may send: every text the server stores has a length limit,
/// names hold no control characters, and the fields with a fixed form ("platform", "type", "al") hold it.
/// </summary>
internal static class InputRules
{
    public const int MaxName = 64;
    public const int MaxEmail = 254;
    public const int MaxId = 128;
    public const int MaxToken = 4096;
    public const int MaxLongText = 64 * 1024;
    /// <summary>Any field without a bound of its own.</summary>
    public const int MaxField = 4096;

    public const int MaxPendingPerCall = 200;
    public const int MaxPendingPerUser = 2000;
    public const int MaxPendingPart = 1024;

    private static readonly Dictionary<string, int> Limits = new(StringComparer.Ordinal)
    {
        ["name"] = MaxName,
        ["lastName"] = MaxName,
        ["email"] = MaxEmail,
        ["cashemail"] = MaxEmail,
        ["deviceId"] = MaxId,
        ["gid"] = MaxId,
        ["fbid"] = MaxId,
        ["facebookId"] = MaxId,
        ["userId"] = MaxId,
        ["refCode"] = 32,
        ["gameName"] = MaxName,
        ["charityName"] = 256,
        ["notificationToken"] = MaxToken,
        ["fbUserAccessToken"] = MaxToken,
        ["fbFields"] = MaxToken,
        ["action"] = MaxLongText,
        ["achievements"] = MaxLongText,
        ["nameLastNames"] = MaxLongText,
        // The credit records: bounded by the body limit, each record's fields by the credit rules.
        ["combo"] = int.MaxValue,
    };

    /// <summary>An e-mail address as the server accepts one.</summary>
    public static readonly Regex EmailPattern = new(@"^[^@\s]+@[^@\s]+\.[A-Za-z]{2,}$", RegexOptions.CultureInvariant);

    /// <summary>Fields whose value is one of a few fixed texts.</summary>
    private static readonly Dictionary<string, string[]> Forms = new(StringComparer.Ordinal)
    {
        ["platform"] = ["1", "2"],
        ["type"] = ["1", "2"],
        ["al"] = ["1"],
    };

    /// <summary>True when the text holds a control character (NUL, line breaks, escapes ...).</summary>
    public static bool HasControl(string text)
    {
        foreach (var c in text)
            if (char.IsControl(c)) return true;
        return false;
    }

    /// <summary>
    /// A name as others are shown it: without format characters (text-direction overrides and isolates, zero-width
    /// spaces and joiners, the byte-order mark ...), which would turn or hide the text around it in a winners list.
    /// </summary>
    public static string Shown(string text)
    {
        if (!text.Any(c => char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)) return text;
        return new string(text.Where(c => char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format).ToArray()).Trim();
    }

    /// <summary>A person's name as the server stores it: bounded and without control characters.</summary>
    public static bool IsName(string text) => text.Length <= MaxName && !HasControl(text);

    /// <summary>Why a call's fields are refused, or null when they hold.</summary>
    public static string? Problem(Call call)
    {
        if (call.Id.Length > MaxEmail || HasControl(call.Id)) return "the path id is too long or holds control characters";
        foreach (var (name, value) in call.Form.Fields)
        {
            if (value.Length > (Limits.TryGetValue(name, out var limit) ? limit : MaxField))
                return $"field {name} is longer than allowed";
            // "type" has a fixed form only where it names the platform (the app registration).
            if (Forms.TryGetValue(name, out var allowed) && (name != "type" || call.Kind == Kind.REGISTER_APP)
                && Array.IndexOf(allowed, value) < 0)
                return $"field {name} does not have its form";
        }
        if (call.Kind is Kind.REGISTER_EMAIL && !(IsName(call.Form.Get("name")) && IsName(call.Form.Get("lastName"))))
            return "a name holds control characters";
        return null;
    }

    /// <summary>The result code a refused call gets: the credit calls keep their record code.</summary>
    public static int RefusalCode(Kind kind) => kind is Kind.ADD_CREDIT or Kind.SEND_QUEUED_TICKETS ? Codes.InvalidQueue : Codes.BadRequest;
}
