/*
 * Layers small request classes over PlainRequest: each supplies its own fields and, where needed,
 * an Accepted or Refused handler. GetActivePot and GetAvgTickets also update shared state, and do
 * so before they report the outcome.
 */
using System.Globalization;
using ORVEL;

namespace DIVevo;

// Draw requests: the active pot, its countdown, the average tickets, the winners and a like for a winner.

public sealed class GetActivePot(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, true, true)
{
    protected override void Initialize() { }

    // The caller waiting for the pots always hears a failure, also after the "no pot" dialog.
    protected override void Refused()
    {
        if (_responseCode == 3)
        {
            SimpleDialog("err_no_pot", _ =>
            {
                // Set before Fail so that the caller finds the flag raised; on code 3 that waits
                // for the dialog's button.
                Constants.IS_POT_LOADED = true;
                Fail(false);
            });
            return;
        }
        Constants.IS_POT_LOADED = true;
        Fail(false);
    }
}

public sealed class GetCountdown(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, true, true)
{
    protected override void Initialize() { }
}

public sealed class GetAvgTickets(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    protected override void Initialize() => AddField("potName", PotName());

    protected override void Accepted()
    {
        // Parsing ignores the device's number format, so "12.5" reads the same everywhere. "NaN"
        // parses too, which is why IsFinite is checked before rounding.
        if (!float.TryParse(_responseData.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var average) || !float.IsFinite(average))
        {
            PlatformDebugConsole.PrintError("The average ticket count is not a number.");
            Fail(false);
            return;
        }
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        NetServices.Economy.SetAverageTicket((int)Math.Round(average, MidpointRounding.ToEven));
        Succeed();
    }
}

public sealed class GetWinners(REST kind, string url, int winnerNum, int orvelPage, bool needToken) : PlainRequest(kind, url, needToken, true, true)
{
    private readonly int _winnerNum = winnerNum, _orvelPage = orvelPage;

    protected override void Initialize()
    {
        // A request for exactly one winner adds "lastNAll" and, if known, the user id; other
        // counts send neither.
        if (_winnerNum == 1)
        {
            var uid = NetworkID.UserID;
            // An empty field would keep the request from being sent, so a missing user id is left
            // out.
            if (uid.Length > 0) AddField("userId", uid);
            AddField("lastNAll", "1");
        }
        AddField("lastN", _winnerNum.ToString(CultureInfo.InvariantCulture));
        // -1 stands for no page and sends no field; page 0 is still sent.
        if (_orvelPage != -1) AddField("pageN", _orvelPage.ToString(CultureInfo.InvariantCulture));
    }
}

public sealed class LikeWinner(REST kind, string url, string winnerUserId, string pageNum, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    private readonly string _pageNum = pageNum ?? "", _winnerUserId = winnerUserId ?? "";

    protected override void Initialize()
    {
        AddTokenField();
        if (_pageNum.Length > 0) AddField("pageNumber", _pageNum);
        if (_winnerUserId.Length > 0) AddField("userId", _winnerUserId);
    }

    /// <summary>A like needs no answer: nobody waits for it.</summary>
    protected override void Accepted() { }
}
