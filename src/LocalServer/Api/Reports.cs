using System.Globalization;
using System.Text.RegularExpressions;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

/// <summary>The error reports installations send, bounded per installation and day, kept without credentials.</summary>
internal sealed partial class Reports(ServiceContext shared) : ServicePart(shared)
{
    private static readonly string[] CredentialFields = { "appToken", "token", "fbUserAccessToken", "secret", "pass", "password", "notificationToken", "cashemail", "email" };

    /// <summary>Error reports kept per installation and day; later ones are acknowledged and dropped.</summary>
    public const int MaxReportsPerDay = 50;

    /// <summary>Stores an error report with the values of credential fields blanked out.</summary>
    internal Reply Backup(Call call)
    {
        var day = Now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var sent = _db.Long("SELECT COALESCE(MAX(count),0) FROM report_days WHERE app_id=$a AND day=$d", ("$a", call.AppId), ("$d", day));
        _db.Exec("INSERT INTO report_days(app_id, day, count) VALUES($a, $d, 1) ON CONFLICT(app_id, day) DO UPDATE SET count=count+1",
            ("$a", call.AppId), ("$d", day));
        if (sent >= MaxReportsPerDay)
        {
            if (sent == MaxReportsPerDay) _log.LogWarning("Installation {AppId} sent {Count} error reports today; later ones are dropped", call.AppId, sent);
            return Reply.Ok();
        }
        var text = StripCredentials(call.Form.Get("action"));
        _db.Exec("INSERT INTO reports(text, created) VALUES($x, $n)", ("$x", text), ("$n", Stamp()));
        _log.LogInformation("Error report received ({Length} characters)", text.Length);
        return Reply.Ok();
    }

    internal static string StripCredentials(string report)
    {
        var parts = report.Split('|');
        for (int i = 0; i < parts.Length; i++)
        {
            int colon = parts[i].IndexOf(':');
            if (colon > 0 && CredentialFields.Contains(parts[i][..colon], StringComparer.Ordinal))
                parts[i] = parts[i][..colon] + ":***";
        }
        // A credential may also stand in a form or query text inside a part ("...&token=abc&..."): its value goes too.
        return CredentialAssignment().Replace(string.Join('|', parts), m => m.Groups[1].Value + "=***");
    }

    [GeneratedRegex(@"(?<![A-Za-z0-9_])(appToken|token|fbUserAccessToken|secret|pass|password|notificationToken|cashemail|email)=[^&|\s]*",
        RegexOptions.CultureInvariant)]
    private static partial Regex CredentialAssignment();
}
