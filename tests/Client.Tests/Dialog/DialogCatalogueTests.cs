/*
 * Checks how dialog records are looked up by key in the simple and special sections of a JSON
 * catalogue, and what a caller gets when the key or the whole catalogue is unusable. Each test
 * puts its own text behind BuiltInText.Reader, then asks Constants for records and reads the
 * captured log. The reader and the loaded catalogue are static state, so the constructor unloads
 * the catalogue and Dispose restores both.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Dialog;

[Collection("AppState")]
public sealed class DialogCatalogueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body and before any test calls Serve, so this
    /// holds the reader as it was.
    /// </summary>
    private readonly Func<string, string?> _previousReader = BuiltInText.Reader;

    public DialogCatalogueTests()
    {
        Log.StartCapture();
        // Without this, a catalogue loaded by an earlier test would be used instead of the text
        // served here.
        Constants.UnloadDialogData();
    }

    public void Dispose()
    {
        BuiltInText.Reader = _previousReader;
        Constants.UnloadDialogData();
    }

    /// <summary>
    /// Only the catalogue's path gets the text; other paths read as absent.
    /// </summary>
    private static void Serve(string? text) => BuiltInText.Reader = path => path == Constants.DIALOG_DATA_PATH ? text : null;

    [Fact]
    public void Lookups_find_simple_and_special_records_and_simple_wins()
    {
        Serve("""
        { "simple":  { "both": { "subject": "S", "body": ["s1"], "buttons": ["b"] },
                       "only_simple": { "subject": "S2", "body": [], "buttons": [] } },
          "special": { "both": { "subject": "P", "body": ["p1"], "buttons": [] },
                       "only_special": { "body": ["x"], "buttons": ["y", "z"] } } }
        """);

        Assert.Equal("S", Constants.GetInfo("both")!.subject);
        Assert.Equal("P", Constants.GetSpecialInfo("both").subject);
        Assert.Equal("S2", Constants.GetSimpleInfo("only_simple").subject);
        Assert.Equal(["y", "z"], Constants.GetInfo("only_special")!.buttons);
        // This record has no subject of its own, so the default "Info" stands in.
        Assert.Equal("Info", Constants.GetSpecialInfo("only_special").subject);
        // Repeated lookups must give the same instance, unlike the fallback, which is built anew.
        Assert.Same(Constants.GetSimpleInfo("both"), Constants.GetSimpleInfo("both"));
        Assert.Null(Constants.GetInfo("absent"));
    }

    [Fact]
    public void An_absent_key_is_logged_and_gives_the_fallback_dialog()
    {
        Serve("""{ "simple": {}, "special": {} }""");

        var simple = Constants.GetSimpleInfo("no_such_key");
        var special = Constants.GetSpecialInfo("no_such_key");

        foreach (var info in new[] { simple, special })
        {
            Assert.Equal(DialogData.kHeaderInfo, info.subject);
            Assert.Equal([DialogData.kTxtProblem], info.body);
            Assert.Equal([DialogData.kBtnOk], info.buttons);
        }
        Assert.Contains(Log.Captured, line => line.Contains("no simple record 'no_such_key'"));
        Assert.Contains(Log.Captured, line => line.Contains("no special record 'no_such_key'"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "simple": { "k": { "subject": "S" } } }""")]
    [InlineData("""{ "simple": { "k": { "body": "not an array", "buttons": [] } } }""")]
    [InlineData("""{ "simple": { "k": { "body": [3], "buttons": [] } } }""")]
    public void A_missing_or_damaged_catalogue_is_logged_gives_the_fallback_and_is_tried_again(string? text)
    {
        Serve(text);

        // Every row ends in the same fallback, even where only the one record is malformed, while
        // GetInfo answers null instead.
        Assert.Equal(DialogData.kTxtProblem, Assert.Single(Constants.GetSimpleInfo("k").body));
        Assert.Null(Constants.GetInfo("k"));
        Assert.Contains(Log.Captured, line => line.Contains(Constants.DIALOG_DATA_PATH));

        // No unload comes between the two lookups, so this passes only if a failed load is not
        // remembered.
        Serve("""{ "simple": { "k": { "subject": "S", "body": ["ok"], "buttons": [] } } }""");
        Assert.Equal(["ok"], Constants.GetSimpleInfo("k").body);
    }

    [Fact]
    public void The_fallback_is_a_fresh_record_each_time()
    {
        Serve(null);
        var first = Constants.GetSimpleInfo("x");
        // A shared fallback would carry this change into the next lookup.
        first.body[0] = "changed";
        Assert.Equal(DialogData.kTxtProblem, Constants.GetSimpleInfo("x").body[0]);
    }
}
