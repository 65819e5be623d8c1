/*
 * Checks how the desktop build reads contacts from a vCard file and how it sends messages to them.
 * The first test feeds single cards to the parser. The second goes the whole way from
 * NativeManager through the desktop bridge and its message view to a recording link launcher, and
 * reads the answers from NativeManager's events. The launcher and its allowed schemes are static,
 * so the second test puts them back at the end.
 */
using Client.Tests.Services;
using Engine;
using Engine.Device;
using Engine.UI;
using ORVEL;
using Sdk.Native;

namespace Client.Tests.Sdk;

/// <summary>The desktop phone book (a vCard file) and the message view that sends only what the player sends.</summary>
[Collection("AppState")]
public sealed class DesktopContactsTests
{
    /// <summary>
    /// The rows cover, in turn: typed lines with two phones; CRLF line ends, a grouped EMAIL line
    /// and a "tel:" number, with the name taken from FN alone; quoted-printable UTF-8, where C3 BC
    /// gives "ü"; and an escaped comma with values folded over two lines. Without an N line FN is
    /// split at its first space, so "Ben Moss Jr" gives "Ben" and "Moss Jr". Phones are joined with
    /// "|" for the comparison.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cards => new()
    {
        // card, first, last, phones, e-mails
        { "BEGIN:VCARD\nVERSION:3.0\nN:Lane;Ada;;;\nFN:Ada Lane\nTEL;TYPE=CELL:+1 555 0100\nTEL;TYPE=HOME:555 0101\nEMAIL;TYPE=INTERNET:ada@example.org\nEND:VCARD", "Ada", "Lane", "+1 555 0100|555 0101", "ada@example.org" },
        { "BEGIN:VCARD\r\nVERSION:4.0\r\nFN:Ben Moss Jr\r\nitem1.EMAIL;type=pref:ben@example.org\r\nTEL;VALUE=uri:tel:+44-20-555\r\nEND:VCARD\r\n", "Ben", "Moss Jr", "+44-20-555", "ben@example.org" },
        { "BEGIN:VCARD\nVERSION:2.1\nN;CHARSET=UTF-8;ENCODING=QUOTED-PRINTABLE:M=C3=BCller;J=C3=BCrgen\nTEL:555\nEND:VCARD", "Jürgen", "Müller", "555", "" },
        { "BEGIN:VCARD\nVERSION:3.0\nN:O\\, Neil;Ca\n rl;;;\nEMAIL:carl@exa\n mple.org\nEND:VCARD", "Carl", "O, Neil", "", "carl@example.org" },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Address_book_cards_give_their_names_numbers_and_addresses(string card, string first, string last, string phones, string emails)
    {
        // The card stands between a line outside any card and a card with no data. Just one entry
        // may come back, so both neighbours must be skipped without harm to the card between them.
        var entry = Assert.Single(VCardContacts.Parse("garbage line\n" + card + "\nBEGIN:VCARD\nVERSION:3.0\nEND:VCARD\n"));
        Assert.Equal((first, last), (entry.FirstName, entry.LastName));
        Assert.Equal(phones, string.Join("|", entry.Phones));
        Assert.Equal(emails, string.Join("|", entry.Emails));
    }

    /// <summary>
    /// Records links instead of opening them, and reports success so that the bridge goes on as if
    /// the link had been launched.
    /// </summary>
    private sealed class Launcher : ILinkLauncher
    {
        public List<string> Launched { get; } = [];
        public bool Launch(string url)
        {
            Launched.Add(url);
            return true;
        }
    }

    [Fact]
    public void The_picker_gets_the_book_of_a_channel_and_a_message_goes_out_only_when_the_player_sends_it()
    {
        using var f = new ServicesFixture();
        var book = Path.Combine(Path.GetTempPath(), "orvel-contacts-" + Guid.NewGuid().ToString("N") + ".vcf");
        File.WriteAllText(book, "BEGIN:VCARD\nN:Lane;Ada\nTEL:555 0100\nEND:VCARD\nBEGIN:VCARD\nN:Moss;Ben\nEMAIL:ben@example.org\nEND:VCARD\n");
        // Both are static and would otherwise leak into later tests. The finally block restores
        // them even when a check fails.
        var previous = (LinkOpener.Launcher, LinkOpener.AllowedSchemes);
        var launcher = new Launcher();
        try
        {
            LinkOpener.Launcher = launcher;
            LinkOpener.AllowedSchemes = ["mailto", "sms"];
            // The factory has to be registered before the manager is reset and its Instance is
            // touched, so that the bridge in use reads this test's book.
            NativePlugins.Register(NativePlugins.PlatformBridgeClass, () => new DesktopPlatformBridge(contactsFile: book));
            NativeManager.ResetForTests();
            var seen = new List<string>();
            NativeManager.getContactListSMSEvent += r => seen.Add("sms-book:" + r);
            NativeManager.getContactListEMAILEvent += r => seen.Add("mail-book:" + r);
            NativeManager.smsFinishedEvent += r => seen.Add("sms:" + r);
            NativeManager.emailFinishedEvent += r => seen.Add("mail:" + r);
            _ = NativeManager.Instance;

            NativeManager.AskForContactSMS();
            NativeManager.AskForContactEMAIL();
            f.Host.Step();
            // Each list holds only people who can be reached that way: Ada has a phone and no
            // e-mail, Ben the reverse.
            Assert.Equal("sms-book:" + """[{"fName":"Ada","lName":"Lane","phones":["555 0100"]}]""", seen[0]);
            Assert.Equal("mail-book:" + """[{"fName":"Ben","lName":"Moss","emails":["ben@example.org"]}]""", seen[1]);
            Assert.Single(ContactLists.Parse(seen[0]["sms-book:".Length..], CONTACT_TYPE.SMS));    // the picker reads what the book gives

            NativeManager.SendSMSMessage("Join me & win", "555 0100");
            f.Host.Step(2);
            // The two entries are the address books from above, so the message has reported
            // nothing yet.
            Assert.Equal(2, seen.Count);                                // nothing until the player answers
            Assert.Empty(launcher.Launched);
            f.Host.ClickObject(GameObject.Find(DesktopPlatformBridge.SendName + "/Card/Accept")!);
            f.Host.Step(2);
            Assert.Equal("sms:Sent", seen[^1]);
            // The space is dropped from the number and the text is percent-encoded. An unescaped
            // "&" would end the body early.
            Assert.Equal("sms:5550100?body=Join%20me%20%26%20win", launcher.Launched[^1]);

            NativeManager.SendEmailMessage("Body", "Ada invited you", "ben@example.org", true);
            f.Host.Step(2);
            f.Host.KeyPress(Key.Escape);                                // the keyboard answers too
            f.Host.Step(2);
            Assert.Equal("mail:Cancelled", seen[^1]);
            // Still the one text message from before: a cancelled mail opens no link.
            Assert.Single(launcher.Launched);

            NativeManager.SendEmailMessage("Body", "Ada invited you", "ben@example.org", true);
            f.Host.Step(2);
            f.Host.KeyPress(Key.Enter);
            f.Host.Step(2);
            Assert.Equal("mail:Sent", seen[^1]);
            Assert.Equal("mailto:ben@example.org?subject=Ada%20invited%20you&body=Body", launcher.Launched[^1]);
            // Phone numbers and addresses of contacts must stay out of the log.
            Assert.DoesNotContain(f.Lines.Snapshot(), l => l.Contains("555 0100") || l.Contains("ben@example.org"));
        }
        finally
        {
            (LinkOpener.Launcher, LinkOpener.AllowedSchemes) = previous;
            File.Delete(book);
        }
    }
}
