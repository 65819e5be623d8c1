namespace LocalServer.Api;

/// <summary>
/// The pages of the web site this server stands in for: the contest rules the account panel fetches in its small
/// HTML form ("rules-plain": a header, a lead paragraph and numbered items), and the pages the app opens in the
/// browser (privacy policy, terms, rules).
/// </summary>
internal static class WebPages
{
    public const string Folder = "/ogw/";

    private const string RulesBody = """
        No purchase is needed to enter or to win. Every ticket you hold when a draw closes is one entry in that draw.
        <ol>
        <li>Tickets are earned by playing the games, watching videos, daily bonuses and inviting friends.</li>
        <li>Each draw has one winner, picked at random from all tickets entered; more tickets mean a better chance.</li>
        <li>The prize of a draw is shown on the ticket strip before the draw closes; it is paid to the winner's wallet.</li>
        <li>Cash in the wallet can be claimed once it reaches $10.00.</li>
        <li>Players must be 18 or older. One account per person.</li>
        </ol>
        """;

    private static string Page(string title, string body) =>
        $"<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>{title}</title></head>\n<body><h1>{title}</h1>\n{body}\n</body></html>\n";

    private static readonly Dictionary<string, string> Pages = new(StringComparer.Ordinal)
    {
        ["rules-plain"] = Page("Contest Rules", RulesBody),
        ["rules"] = Page("Contest Rules", RulesBody),
        ["terms"] = Page("Terms of Service", """
            <p>This copy of the app talks to a server on your own computer. Tickets, draws and cash here are for trying the app only;
            nothing is paid out.</p>
            """),
        ["policy"] = Page("Privacy Policy", """
            <p>Everything the app stores stays on this computer, in your data folder. Nothing is sent anywhere else.</p>
            """),
    };

    /// <summary>The page of a name under the site's folder, or null.</summary>
    public static string? Get(string name) => Pages.GetValueOrDefault(name);
}
