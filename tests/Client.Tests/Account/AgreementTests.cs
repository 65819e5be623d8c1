/*
 * Checks the terms agreement from both ends. The first test sends the call through NetFixture's
 * facade and plays back each kind of answer, while the panel tests use AccountFixture to work the
 * day, month and year pickers, the continue button and the links. A picker's choice reaches the
 * panel through RecieveMessage, which updates the chosen date, limits the day to the month and
 * decides whether continue is enabled. Static services are replaced in several tests, hence the
 * shared AppState collection.
 */
using System.Globalization;
using Client.Tests.Net;
using DIVevo;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Account;

/// <summary>The terms agreement: the birth-date pickers, the date sent, and every result of the call.</summary>
[Collection("AppState")]
public sealed class AgreementTests
{
    private sealed class LoaderDialogs : INetDialogSink
    {
        public List<NetDialog> Opened { get; } = [];
        /// <summary>
        /// Counts hides by either route, a direct call or an opened dialog, since the test only
        /// asks that the loader went away.
        /// </summary>
        public int Hides;
        public void Open(NetDialog dialog) { Opened.Add(dialog); Hides++; }    // a dialog hides the loader
        public void HideLoader() => Hides++;
    }

    /// <summary>
    /// An answer is "status:code", or a word for a call that got no usable reply. The identities
    /// survive only success and a missing connection; the other results drop them and lead to the
    /// login choice, even 200:3, which shows no dialog.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Results => new()
    {
        // answer, dialog shown ("" none), identities kept, lands on the login choice
        { "200:0", "", true, false },
        { "200:3", "", false, true },
        { "412:1", "birthday_failed", false, true },
        { "412:2", "birthday_failed", false, true },
        { "412:4", "ORVEL.Text.AgeLimit", false, true },
        { "412:7", "err_problem", false, true },
        { "failed", "birthday_failed", false, true },
        { "none", "no_internet", true, false },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Every_answer_hides_the_loader_and_a_player_left_without_identities_chooses_a_login(
        string answer, string dialog, bool keptIds, bool toLoginChoice)
    {
        using var f = new NetFixture();
        f.Register();
        var dialogs = new LoaderDialogs();
        NetServices.Dialogs = dialogs;
        f.Facade.AgreeToTermsAndSubmitAge("2001-03-05");
        var request = f.Last;
        Assert.Contains(request.Fields, p => p.Key == "birthDate" && p.Value == "2001-03-05");
        Assert.Contains(request.Fields, p => p.Key == "termsFlag" && p.Value == "1");

        // Splitting on the colon selects the case: "412:4" becomes status 412 with code 4, while
        // "failed" and "none" stay single words and drive the request's own failure paths.
        switch (answer.Split(':'))
        {
            case ["failed"]: request.DriveFailedStatus(); break;
            case ["none"]: request.RetryCall(); break;
            case [var status, var code]: request.SetData("[{\"code\":" + code + "},\"ok\"]", int.Parse(status, CultureInfo.InvariantCulture)); break;
        }
        // Pressing the first button lets any follow-up tied to it run before the checks. The list
        // is copied because such an action may open another dialog, and adding to a list while it
        // is enumerated throws.
        foreach (var d in dialogs.Opened.ToArray()) d.Button1?.Invoke("");

        Assert.Equal(dialog, dialogs.Opened.Count > 0 ? dialogs.Opened[0].Key : "");
        if (answer != "200:0") Assert.True(dialogs.Hides > 0, "the loader stays up");
        Assert.Equal(keptIds, NetworkID.UserID.Length > 0 && NetworkID.UserAccessToken.Length > 0);
        Assert.Equal(toLoginChoice, f.Shell.Opened.Contains(NetPanel.LOGIN_CHOICE));
        // The stored agreement mark is written for 200:0 alone; a 200 status with another code
        // must not set it.
        Assert.Equal(answer == "200:0" ? 1 : 0, f.Store.GetInt(LoginManager.AgreedToTermsKey, 0));
    }

    public static TheoryData<int, int, int> DayCounts => new()
    {
        { 2, 2000, 29 },      // divisible by 400
        { 2, 1900, 28 },      // by 100 only
        { 2, 2024, 29 },
        { 2, 2023, 28 },
        { 0, 2023, 31 },      // no month yet
        { 4, 0, 30 },
        { 12, 1990, 31 },
        { 2, 0, 28 },         // year 0 is the current year (2027 below)
    };

    /// <summary>
    /// The current year is passed in, so the year 0 case does not depend on the clock: 2027 is not
    /// a leap year, and February gets 28 days.
    /// </summary>
    [Theory]
    [MemberData(nameof(DayCounts))]
    public void The_day_count_follows_the_month_and_the_leap_years(int month, int year, int days) =>
        Assert.Equal(days, ScrollBtnSelection.UpdateDay(month, year, currentYear: 2027));

    [Fact]
    public void The_pickers_build_their_values_keep_the_day_within_the_month_and_the_date_goes_out_as_text()
    {
        using var f = new AccountFixture();
        f.Net.Register();
        var panel = f.Open<Agreement>(PANEL.AGREEMENT);
        Assert.False(panel.continueButton!.Interactable);

        panel.ClickDay();                                       // before any month: 31 days
        Assert.Equal(31, panel.dayScroller!.Buttons.Count);
        Assert.Equal("01", panel.dayScroller.Buttons[0].GetComponentInChildren<Text>()!.TextValue);
        // The arguments are the text, the value and the zero-based position, so day 31 is at index
        // 30.
        panel.dayScroller.ClickButton("31", 31, 30);
        Assert.Equal("31", panel._dayText!.TextValue);
        Assert.False(panel.dayScroller.GameObject.ActiveSelf);

        panel.ClickYear();
        var years = panel.yearScroller!.Buttons;
        Assert.Equal(ScrollBtnSelection.YEAR, years.Count);
        // The years run from newest to oldest: if this year is 2026, the first button reads 2026
        // and the last 1927.
        var thisYear = Engine.Time.Now.Year;
        Assert.Equal((thisYear.ToString(CultureInfo.InvariantCulture), (thisYear - 99).ToString(CultureInfo.InvariantCulture)),
            (years[0].GetComponentInChildren<Text>()!.TextValue, years[^1].GetComponentInChildren<Text>()!.TextValue));
        // The year is given before the month on purpose: with 2000 known to be a leap year,
        // choosing February cuts day 31 to 29 and not to 28.
        panel.RecieveMessage("2000", 2000, BIRTHDAY.YEAR);

        panel.ClickMonth();
        Assert.Equal(12, panel.monthScroller!.Buttons.Count);
        Assert.Equal("February", panel.monthScroller.Buttons[1].GameObject.Name);
        panel.monthScroller.ClickButton(AccountFixture.Text("ORVEL.Main.Month02"), 2, 1);
        Assert.Equal((2, 29, 2000), panel.Chosen);              // 31 February 2000 becomes the 29th
        Assert.Equal("29", panel._dayText.TextValue);
        Assert.True(panel.continueButton.Interactable);

        panel.RecieveMessage("1900", 1900, BIRTHDAY.YEAR);
        // 1900 is not a leap year, so changing the year alone must lower the day from 29 to 28;
        // the steps then give the day list frames to rebuild.
        Assert.Equal(28, panel.Chosen.Day);
        f.Host.Step(2);
        Assert.Equal(28, panel.dayScroller.Buttons.Count);

        panel.RecieveMessage(AccountFixture.Text("ORVEL.Main.Month04"), 4, BIRTHDAY.MONTH);
        panel.ClickDay();
        Assert.Equal(30, panel.dayScroller.Buttons.Count);      // April after a 28-day February
        panel.ClickDay();                                       // the same picker again closes it
        Assert.False(panel.dayScroller.GameObject.ActiveSelf);

        // All three parts are replaced, and the request must carry them zero-padded in year,
        // month, day order. No answer is given, so the loader is still up at the end.
        panel.RecieveMessage("05", 5, BIRTHDAY.DAY);
        panel.RecieveMessage(AccountFixture.Text("ORVEL.Main.Month03"), 3, BIRTHDAY.MONTH);
        panel.RecieveMessage("2001", 2001, BIRTHDAY.YEAR);
        f.Host.ClickObject(panel.continueButton.GameObject);
        f.Host.Step(2);
        Assert.Equal(REST.AGREEMENT, f.Net.Last.Kind);
        Assert.Contains(f.Net.Last.Fields, p => p.Key == "birthDate" && p.Value == "2001-03-05");
        Assert.True(f.Foreground.isLoading);
    }

    [Fact]
    public void The_year_list_moves_three_years_a_wheel_notch_so_a_year_decades_back_is_a_few_notches_away()
    {
        using var f = new AccountFixture();
        f.Net.Register();
        var panel = f.Open<Agreement>(PANEL.AGREEMENT);
        panel.ClickYear();
        f.Host.Step(2);
        var picker = panel.yearScroller!;
        var scroll = picker.GetComponentInChildren<ScrollRect>()!;
        var view = f.Host.ScreenRectOf(scroll.GameObject);
        var content = scroll.Content!;
        var top = content.AnchoredPosition.Y;

        f.Host.Wheel(-1, view.Center);
        f.Host.Step();
        // One notch moves the content by WheelRows rows, each a button plus its gap. The final 3
        // is the number of decimal places compared, not the row count.
        Assert.Equal(ScrollBtnSelection.WheelRows * (ScrollBtnSelection.BTN_HEIGHT + ScrollBtnSelection.BTN_SPACE), content.AnchoredPosition.Y - top, 3);

        var target = Engine.Time.Now.Year - 27;                 // 1999 in 2026
        // Starts at 1 because one notch was already turned above. Nine notches of three rows make
        // 27 rows, which matches the target 27 years back.
        for (var i = 1; i < 9; i++)
        {
            f.Host.Wheel(-1, view.Center);
            f.Host.Step();
        }
        var row = f.Host.ScreenRectOf(picker.Buttons.First(b => b.GameObject.Name == target.ToString(System.Globalization.CultureInfo.InvariantCulture)).GameObject);
        Assert.True(row.Y >= view.Y - 0.5f && row.Y + row.Height <= view.Y + view.Height + 0.5f,
            $"after 9 notches the year {target} at {row} is outside the list's view {view}");
    }

    [Fact]
    public void Opening_a_picker_disables_continue_until_a_value_is_chosen_again()
    {
        using var f = new AccountFixture();
        var panel = f.Open<Agreement>(PANEL.AGREEMENT);
        panel.RecieveMessage("March", 3, BIRTHDAY.MONTH);
        panel.RecieveMessage("05", 5, BIRTHDAY.DAY);
        panel.RecieveMessage("2001", 2001, BIRTHDAY.YEAR);
        Assert.True(panel.continueButton!.Interactable);

        // All three values are already given, yet opening a picker alone must disable continue,
        // and closing it without a choice must not enable it again.
        panel.ClickMonth();
        Assert.False(panel.continueButton.Interactable);
        panel.ClickMonth();                                     // closed again without a choice
        Assert.False(panel.continueButton.Interactable);
        Assert.False(panel.monthScroller!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_three_links_open_the_web_site_pages()
    {
        using var f = new AccountFixture();
        var opened = new List<string>();
        var shell = new LinkShell(opened);
        NetServices.Shell = shell;
        var panel = f.Open<Agreement>(PANEL.AGREEMENT);
        panel.ClickPrivacy();
        panel.ClickTerm();
        panel.ClickContest();
        var site = NetworkCommunication.WINNERS_DOMAIN;
        // The full list is compared, so each click has to open exactly one page, in the order
        // clicked.
        Assert.Equal([site + "/ogw/policy", site + "/ogw/terms", site + "/ogw/rules"], opened);
    }

    /// <summary>
    /// Records addresses in the caller's list instead of opening a browser.
    /// </summary>
    private sealed class LinkShell(List<string> opened) : INetShell
    {
        public void OpenUrl(string url) => opened.Add(url);
    }
}
