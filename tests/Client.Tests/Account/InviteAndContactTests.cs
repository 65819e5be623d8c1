/*
 * Checks inviting friends by code and by contact, with a fake native plug-in that records calls
 * and returns scripted results. InviteFriends shares the code, InviteButtons offers the channels
 * and asks the plug-in for contacts, and ContactLists shows them, sends to the chosen ones and
 * reports them as pending referrals. The plug-in's answers arrive when a test calls
 * Native.Callback, so a test decides when contacts or a send result come in. ContactLists takes
 * its input from the static fields TYPE and DATA, which have to be set before the panel opens.
 * Results that a panel reads while opening must be scripted earlier as well.
 */
using DIVevo;
using Engine;
using Engine.UI;
using ORVEL;
using Sdk.Native;

namespace Client.Tests.Account;

/// <summary>The invite panel, the channel panel and the contact picker, over a scripted platform plug-in.</summary>
[Collection("AppState")]
public sealed class InviteAndContactTests
{
    private sealed class InviteFixture : IDisposable
    {
        public readonly FakeNativePlugin Native = new();
        public readonly AccountFixture F;
        /// <summary>
        /// Names of the network tasks in the order they were started; the tests count the referral
        /// reports in it.
        /// </summary>
        public readonly List<string> Sent = [];

        public InviteFixture()
        {
            NativePlugins.Register(NativePlugins.PlatformBridgeClass, () => Native);
            F = new AccountFixture();
            // Registered once more after the account fixture is built, so that Native is the
            // bridge in use whatever that set-up has registered.
            NativePlugins.Register(NativePlugins.PlatformBridgeClass, () => Native);
            Native.Results["HasContactPermissions"] = true;
            F.Net.Register();
            PlayerProfile.FirstName = "Ada";
            // The code is in lower case on purpose of the checks below, which expect it in upper
            // case wherever it is shown or sent.
            PlayerProfile.userRefInfo = new UserRefInfo("", "", "u-1", "used", "ada7x2", 0, 0);
            var start = NetServices.StartTask;
            // The starter is wrapped, not replaced: the name is noted, then the task goes on to
            // the previous starter, so requests still run as before.
            NetServices.StartTask = (routine, name) =>
            {
                Sent.Add(name);
                return start(routine, name);
            };
        }

        /// <summary>
        /// The filter is evaluated anew at each use, so it also sees calls recorded after it was
        /// asked for.
        /// </summary>
        public IEnumerable<(string Method, object?[] Args)> Calls(string method) => Native.Calls.Where(c => c.Method == method);

        public void Dispose()
        {
            // The account fixture goes first, while the bridge is still registered.
            F.Dispose();
            NativePlugins.Unregister(NativePlugins.PlatformBridgeClass);
        }
    }

    // ----- the invite panel and the channels -----

    [Fact]
    public void The_code_shows_and_travels_in_upper_case_and_an_e_mail_player_shares_it_by_e_mail()
    {
        using var f = new InviteFixture();
        var panel = f.F.Open<InviteFriends>(PANEL.INVITE_FRIENDS);
        Assert.Equal("ADA7X2", panel.codeText!.TextValue);
        Assert.EndsWith("/ogw/ref?code=ADA7X2", Constants.LINK_CODE);
        Assert.Contains("2,500", panel.infoText!.GetComponent<Text>()!.TextValue);

        panel.shareCode!.OnClick.Invoke();
        var mail = Assert.Single(f.Calls("SendEmailMessage"));
        Assert.Equal("Ada invited you to play Gran Sol", mail.Args[1]);
        Assert.Equal("", mail.Args[2]);
        Assert.Contains("ADA7X2", (string)mail.Args[0]!);
        Assert.DoesNotContain("/ogw/ref", (string)mail.Args[0]!);     // the code alone, without the link
    }

    [Theory]
    [InlineData(false, false, 2)]
    [InlineData(true, false, 3)]
    [InlineData(true, true, 4)]
    public void The_channel_list_holds_the_buttons_of_the_installed_apps(bool social, bool messenger, int buttons)
    {
        using var f = new InviteFixture();
        // Both answers are set before the panel opens, since its buttons are checked right after
        // that.
        f.Native.Results["CanSendFBMessage"] = social;
        f.Native.Results["CanSendWhatsAppMessage"] = messenger;
        var panel = f.F.Open<InviteButtons>(PANEL.INVITE_BUTTONS);
        // Two buttons are there without either app, and each installed app adds one.
        Assert.Equal(buttons, panel.ButtonCount);
        Assert.Equal(social, panel.facebookButton!.GameObject.ActiveSelf);
        Assert.Equal(messenger, panel.whatsAppButton!.GameObject.ActiveSelf);
        var spacing = panel.layoutGroup!.GetComponent<VerticalLayoutGroup>()!.Spacing;
        // With three buttons the height is three button heights and two gaps, so hidden buttons
        // leave no empty room.
        Assert.Equal(buttons * InviteButtons.BUTTON_HEIGHT + spacing * (buttons - 1), panel.layoutGroup.SizeDelta.Y);
    }

    [Fact]
    public void A_contact_list_opens_the_picker_and_an_empty_one_or_a_missing_permission_shows_a_notice()
    {
        using var f = new InviteFixture();
        var panel = f.F.Open<InviteButtons>(PANEL.INVITE_BUTTONS);

        f.Native.Results["HasContactPermissions"] = false;
        panel.smsButton!.OnClick.Invoke();
        // Without the permission the plug-in must not be asked for contacts at all.
        Assert.Empty(f.Calls("AskForContactSMS"));
        Assert.Contains(InviteTexts.NoContactPermission, f.F.Dialog!.Value.Body);
        f.F.Popup.button1!.OnClick.Invoke();

        f.Native.Results["HasContactPermissions"] = true;
        // An empty list and a text that is not JSON must end in the same notice.
        foreach (var empty in new[] { "[]", "error" })
        {
            panel.OnGetContactLists(empty);
            Assert.Contains(AccountFixture.Text("ORVEL.Text.ContactFailed"), f.F.Dialog!.Value.Body);
            // The notice is closed each time, so the next check cannot be met by the old one.
            f.F.Popup.button1!.OnClick.Invoke();
        }

        panel.emailButton!.OnClick.Invoke();
        Assert.Single(f.Calls("AskForContactEMAIL"));
        f.Native.Callback("contactListEMAIL", """[{"fName":"Ann","lName":"Lee","emails":["ann@example.org"]}]""");
        // The type changes before the opening is over, so both are awaited before the rows are
        // read.
        Assert.True(f.F.Host.RunUntil(() => f.F.Panels.type == PANEL.CONTACT_LIST && !f.F.Panels.OpeningNewPanel, 300));
        // The kind of contact comes from the button and callback used, here the e-mail one.
        Assert.Equal(CONTACT_TYPE.EMAIL, ContactLists.TYPE);
        Assert.Equal("Ann Lee", Assert.Single(f.F.Panel<ContactLists>().Rows).text);
    }

    // ----- the contact picker -----

    [Theory]
    [InlineData("Ada Lane", "Ada Lane")]
    [InlineData("Abcdefghijklmnopqrstuvwxyza", "Abcdefghijklmnopqrstuvwxyza")]                 // 27: one line
    [InlineData("Abcdefghijklmnopqrstuvwxyzab", "Abcdefghijklmnopqrstuvwxyza\nb")]             // 28: the last one on a second line
    public void A_long_name_breaks_after_27_characters(string name, string label) =>
        Assert.Equal(label, ButtonContactName.LabelOf(name));

    /// <summary>
    /// An entry holds first|last, then the contact data, then a third part. For SMS the numbers
    /// fill both parts; for e-mail the third part is "-", and an empty list gives "@". In the last
    /// case "Jo|e, Jr" loses its bar and comma and becomes "Joe Jr", and "5,55|1" becomes 5551,
    /// while the display name keeps its signs.
    /// </summary>
    public static TheoryData<CONTACT_TYPE, string, string, string> Entries => new()
    {
        { CONTACT_TYPE.SMS, """{"fName":"Ben","lName":"Moss","phones":["555 0100","555 0101"]}""", "Ben Moss", "Ben|Moss$&$555 0100,555 0101$&$555 0100,555 0101" },
        { CONTACT_TYPE.EMAIL, """{"fName":"Eve","lName":"Stone","emails":[]}""", "Eve Stone", "Eve|Stone$&$@$&$-" },
        { CONTACT_TYPE.EMAIL, """{"fName":"Ann","lName":"Lee","emails":["ann@example.org","a.lee@example.org"]}""", "Ann Lee", "Ann|Lee$&$ann@example.org,a.lee@example.org$&$-" },
        { CONTACT_TYPE.EMAIL, """{"fName":" ","lName":"Lane","emails":["l@example.org"]}""", "Lane", "|Lane$&$l@example.org$&$-" },
        // the text's own separators never reach it from a value
        { CONTACT_TYPE.SMS, """{"fName":"Jo|e, Jr","lName":"O$&$Neil","phones":["5,55|1"]}""", "Jo|e, Jr O$&$Neil", "Joe Jr|ONeil$&$5551$&$5551" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_contact_gives_its_display_name_and_its_pending_referral_entry(CONTACT_TYPE type, string contact, string name, string entry)
    {
        var parsed = Assert.Single(ContactLists.Parse("[" + contact + "]", type));
        // A blank first name leaves no leading space: " " and "Lane" show as "Lane".
        Assert.Equal(name, parsed.name);
        Assert.Equal(entry, parsed.nameAndLastAndData);
    }

    [Fact]
    public void Contacts_sort_by_the_culture_and_unreadable_lists_are_empty()
    {
        var list = ContactLists.Parse("""[{"fName":"zoe"},{"fName":"Ada"},{"fName":"émile"},{"fName":"Bob"}]""", CONTACT_TYPE.SMS);
        // An ordinal sort would put "émile" after "zoe", because é has a higher code than z; the
        // culture's order puts it between Bob and zoe.
        Assert.Equal(["Ada", "Bob", "émile", "zoe"], list.Select(c => c.name));
        // Broken JSON and null give an empty list and no exception, so a caller can treat them
        // like a player without contacts.
        Assert.Empty(ContactLists.Parse("{not json", CONTACT_TYPE.SMS));
        Assert.Empty(ContactLists.Parse(null, CONTACT_TYPE.EMAIL));
    }

    /// <summary>
    /// The letter rises with the index (NameA, NameB and so on), so the sorted order is the order
    /// of creation.
    /// </summary>
    private static string Contacts(int n) =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(i => "{\"fName\":\"Name" + (char)('A' + i) + "\",\"lName\":\"Person\",\"phones\":[\"55501" + i + "\"]}")) + "]";

    [Theory]
    [InlineData(6, 986f, true)]
    [InlineData(5, 820f, false)]
    public void The_list_scrolls_only_above_its_largest_height(int rows, float height, bool scrolls)
    {
        using var f = new InviteFixture();
        ContactLists.TYPE = CONTACT_TYPE.SMS;
        ContactLists.DATA = Contacts(rows);
        var panel = f.F.Open<ContactLists>(PANEL.CONTACT_LIST);
        Assert.Equal(10f, panel.content!.GetComponent<VerticalLayoutGroup>()!.Spacing);
        // Both heights fit rows of 156 with gaps of 10: 6 * 156 + 50 = 986 and 5 * 156 + 40 = 820.
        // The content keeps its full height when it scrolls, and the limit lies between these two
        // values.
        Assert.Equal(height, panel.content.SizeDelta.Y);
        Assert.Equal(scrolls, panel.scrollRect!.Vertical);
    }

    [Fact]
    public void Selection_search_and_send_report_the_chosen_contacts_for_each_sent_message()
    {
        using var f = new InviteFixture();
        ContactLists.TYPE = CONTACT_TYPE.SMS;
        // The contacts are given out of order, so the row indexes used below are those after
        // sorting: Ada 0, Ben 1, Cleo 2.
        ContactLists.DATA = """
            [{"fName":"Cleo","lName":"Ray","phones":["555 3"]},{"fName":"Ada","lName":"Lane","phones":["555 1"]},
             {"fName":"Ben","lName":"Moss","phones":["555 2","555 22"]}]
            """;
        var panel = f.F.Open<ContactLists>(PANEL.CONTACT_LIST);
        Assert.Equal(["Ada Lane", "Ben Moss", "Cleo Ray"], panel.Rows.Select(r => r.text));
        Assert.Equal("Ada Lane", panel.Rows[0].Label);
        Assert.False(panel.sendButton!.Interactable);

        // select Ada, then Ben; deselect Ada and choose her again: she goes to the end, once
        panel.Rows[0].Click();
        panel.Rows[1].Click();
        panel.Rows[0].Click();
        // Selection holds row indexes in the order they were chosen, not in the order of the list.
        Assert.Equal([1], panel.Selection);
        panel.Rows[0].Click();
        Assert.Equal([1, 0], panel.Selection);
        Assert.True(panel.sendButton.Interactable);

        panel.searchInput!.Text = "MOSS";
        // The search ignores case and hides rows without touching the selection, which is still
        // Ben and Ada when the message is sent.
        Assert.Equal(["Ben Moss"], panel.Rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.text));
        Assert.True(panel.clearButton!.GameObject.ActiveSelf);
        panel.clearButton.OnClick.Invoke();
        Assert.Equal(3, panel.Rows.Count(r => r.GameObject.ActiveSelf));
        Assert.False(panel.clearButton.GameObject.ActiveSelf);

        panel.sendButton.OnClick.Invoke();
        var sms = Assert.Single(f.Calls("SendSMSMessage"));
        // The numbers follow the selection: both of Ben's, then Ada's, joined by commas into one
        // list of recipients.
        Assert.Equal("555 2,555 22,555 1", sms.Args[1]);
        Assert.Contains("ADA7X2", (string)sms.Args[0]!);

        // Opening the message reports nothing yet; the referrals go out when the plug-in says the
        // message was sent.
        f.Native.Callback("smsFinishedWithResult", "Sent");
        Assert.Equal(1, f.Sent.Count(n => n == "request " + REST.ADD_PENDING_REF));
        // Two entries are joined by a bar, so Ada's first name follows directly after Ben's last
        // part.
        Assert.Equal("Ben|Moss$&$555 2,555 22$&$555 2,555 22|Ada|Lane$&$555 1$&$555 1",
            f.F.Net.Facade.LastRequest!.Fields.Single(p => p.Key == "nameLastNames").Value);
        f.Native.Callback("smsFinishedWithResult", "Sent");       // a second result sends the selection again
        Assert.Equal(2, f.Sent.Count(n => n == "request " + REST.ADD_PENDING_REF));

        panel.sendButton.OnClick.Invoke();                          // a send that fails reports nothing
        f.Native.Callback("smsFinishedWithResult", "Failed");
        Assert.Equal(2, f.Sent.Count(n => n == "request " + REST.ADD_PENDING_REF));
        Assert.Equal([1, 0], panel.Selection);                      // the panel keeps its selection
    }
}
