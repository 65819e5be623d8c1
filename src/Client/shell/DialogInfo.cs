using Sdk.Localization;

namespace ORVEL;

/// <summary>
/// A dialog's text record: localisation keys of the subject, the body lines and the button labels.
/// <see cref="Init"/> resolves it into display texts. The catalogue keeps one record per key; every
/// request resolves it again into its three result fields.
/// </summary>
public sealed class DialogInfo
{
    /// <summary>In a body line, marks a key whose text depends on a number.</summary>
    public const string kPuralString = "_";
    /// <summary>Joins several keys into one body line.</summary>
    public const string kSeperateString = "+";

    public string subject = "Info";
    public string[] body = [];
    public string[] buttons = [];
    private string[] _newBody = [];
    private string[] _newButtons = [];
    private string _newSubject = "";

    public DialogInfo() { }

    public DialogInfo(string subject, string[] body, string[] buttons)
    {
        this.subject = subject;
        this.body = body;
        this.buttons = buttons;
    }

    public string[] NewBody => _newBody;
    public string[] NewButtons => _newButtons;
    public string NewSubject => _newSubject;

    /// <summary>
    /// Resolves the record. <paramref name="texts"/> fill the placeholders "{0}", "{1}" ... and are used up
    /// in order, line by line and part by part; <paramref name="numbers"/> pick plural forms by line
    /// (and part) index and are never used up.
    /// </summary>
    public void Init(List<string>? texts, List<long>? numbers)
    {
        var newBody = new string[body.Length];
        for (var i = 0; i < body.Length; i++)
        {
            var line = body[i] ?? "";
            if (!line.Contains(kSeperateString, StringComparison.Ordinal))
            {
                var text = Resolve(line, i, numbers);
                if (texts is { Count: > 0 })
                    text = GetNewString(text, texts);
                newBody[i] = text;
            }
            else
            {
                var parts = line.Split(kSeperateString);
                var n = parts.Length;
                var assembled = "";
                for (var j = 0; j < n; j++)
                {
                    var text = Resolve(parts[j], i * n + j, numbers);
                    if (texts is { Count: > 0 })
                        text = GetNewString(text, texts);
                    assembled = assembled + " " + text;
                }
                newBody[i] = assembled;
            }
        }
        _newBody = newBody;

        var newButtons = new string[buttons.Length];
        for (var b = 0; b < buttons.Length; b++)
            newButtons[b] = Text(buttons[b]);
        _newButtons = newButtons;
        _newSubject = Text(subject);
    }

    /// <summary>
    /// Fills "{0}", "{1}" ... in order from the list while the text holds the next placeholder, then removes
    /// the texts used from the front of the list. Each text is put in as plain text, except one that is
    /// exactly a formatting tag of the app ("&lt;color=#ffcc00&gt;", "&lt;/color&gt;").
    /// </summary>
    public static string GetNewString(string text, List<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        text ??= "";
        var k = 0;
        while (k < texts.Count)
        {
            var placeholder = "{" + k + "}";
            if (!text.Contains(placeholder, StringComparison.Ordinal))
                break;
            text = text.Replace(placeholder, RichText.Parameter(texts[k]), StringComparison.Ordinal);
            k++;
        }
        texts.RemoveRange(0, k);
        return text;
    }

    /// <summary>The key of a line or part: with "_" every underscore is dropped and the text is number-dependent.</summary>
    private static string Resolve(string entry, int numberIndex, List<long>? numbers)
    {
        if (!entry.Contains(kPuralString, StringComparison.Ordinal))
            return Text(entry);
        var key = entry.Replace(kPuralString, "", StringComparison.Ordinal);
        if (numbers is not null && numberIndex < numbers.Count)
            return PluralText(key, numbers[numberIndex]);
        return Text(key);
    }

    private static string Text(string key) => LanguageManager.Instance?.GetTextValue(key) ?? "";

    private static string PluralText(string key, long count) =>
        LanguageManager.Instance?.GetPluralText(key, (int)Math.Clamp(count, int.MinValue, int.MaxValue)) ?? "";
}
