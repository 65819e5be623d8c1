/*
 * Checks how pot lists become the current and charity pots, how Pots is stored and read back, and
 * how server answers become Pot and Winner objects. The selection tests go through the shared
 * Pots.Instance, while the storage tests save a Pots of their own under a named key and load it
 * again. Pot.FromServerList and Winner.FromData are tested as plain conversions from answer
 * records. EconomyFixture surrounds each test and records the snapshot keys that are written once
 * Pots knows both its list and its average.
 */
using DIVevo;
using ORVEL;

namespace Client.Tests.Economy;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because Pots.Instance
/// is shared by the whole process.
/// </summary>
[Collection("AppState")]
public sealed class PotsAndWinnersTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the recorded snapshots of one test
    /// do not count in the next.
    /// </summary>
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Start and end size are equal, and the end time is fixed so that the storage test can compare
    /// it after reading back.
    /// </summary>
    private static Pot P(int type, string id, long size = 1000) =>
        new() { Type = type, PotId = id, StartSize = size, EndSize = size, EndTime = new DateTime(2025, 3, 11, 20, 0, 0, DateTimeKind.Utc) };

    [Fact]
    public void The_last_pot_of_each_type_is_selected_and_a_missing_type_keeps_its_pot()
    {
        var pots = Pots.Instance;
        pots.AllPots = [P(1, "charity-a"), P(0, "main-a")];

        // This list has no pot of type 1, so charity-a from the first list has to stay. Of the two
        // pots of type 0, main-c comes later and wins over main-b.
        pots.AllPots = [P(0, "main-b"), P(2, "other"), P(0, "main-c")];

        Assert.Equal("main-c", pots.CurrentPot.PotId);
        Assert.Equal("charity-a", pots.CharityPot.PotId);
        // The list itself is replaced, not merged: 3 entries, not 5.
        Assert.Equal(3, pots.AllPots!.Length);
    }

    [Fact]
    public void The_current_pot_is_handed_out_as_a_copy()
    {
        var source = P(0, "main");
        Pots.Instance.AllPots = [source];
        // Copies are needed in both directions: neither a change to the pot that was handed in nor
        // a change to the pot that was read may reach the stored one. Writing through CurrentPot
        // therefore has no lasting effect.
        source.PotId = "changed";
        Pots.Instance.CurrentPot.PotId = "changed too";

        Assert.Equal("main", Pots.Instance.CurrentPot.PotId);
    }

    [Fact]
    public void The_snapshot_is_written_only_once_both_the_pots_and_the_average_are_known()
    {
        var pots = Pots.Instance;
        pots.AvgTicket = 40;
        Assert.Empty(_f.PotSnapshots);

        // The instance must be fetched again after the reset, as the old reference would still
        // hold the average of 40 and the second half could not start from an unknown one.
        Pots.ResetForTests();
        pots = Pots.Instance;
        pots.AllPots = [P(0, "main")];
        Assert.Empty(_f.PotSnapshots);

        // The average completes the pair, so this assignment writes the first snapshot. From then
        // on a new list writes another one, which takes the count from 1 to 2 and leaves the
        // average at 55.
        pots.AvgTicket = 55;
        Assert.Equal([ORVEL.Constants.OFF_LINE_ENCRYPT], _f.PotSnapshots);
        pots.AllPots = [P(0, "next")];
        Assert.Equal(2, _f.PotSnapshots.Count);
        Assert.Equal(55, pots.AvgTicket);
    }

    [Fact]
    public void Without_a_pot_id_credits_name_the_void_pot_and_keys_use_an_underscore()
    {
        Assert.Equal("void-pot", Pots.Instance.CurrentPotName);
        Assert.Equal("_", Pots.Instance.CurrentPotKeyPart);
        // An empty id is treated like a missing list: the name falls back to the same placeholder.
        Pots.Instance.AllPots = [P(0, "")];
        Assert.Equal("void-pot", Pots.Instance.CurrentPotName);

        Pots.Instance.AllPots = [P(0, "pot-7")];
        Assert.Equal("pot-7", Pots.Instance.CurrentPotName);
        Assert.Equal("pot-7", Pots.Instance.CurrentPotKeyPart);
    }

    [Fact]
    public void The_pots_object_reads_back_from_its_stored_form()
    {
        var pots = new Pots { AllowDraws = true };
        pots.AllPots = [P(0, "main", 5000), P(1, "charity", 300)];
        pots.AvgTicket = 77;
        Encryption.SaveSerializeObject(pots, "pots-test");

        // The selected pots must come back along with the list, so main and charity are expected
        // without AllPots being assigned again.
        var read = Encryption.LoadSerializeObject<Pots>("pots-test")!;

        Assert.True(read.AllowDraws);
        Assert.Equal(77, read.AvgTicket);
        Assert.Equal("main", read.CurrentPot.PotId);
        Assert.Equal(5000, read.CurrentPot.EndSize);
        Assert.Equal("charity", read.CharityPot.PotId);
        Assert.Equal(["main", "charity"], read.AllPots!.Select(p => p.PotId));
        Assert.Equal(new DateTime(2025, 3, 11, 20, 0, 0, DateTimeKind.Utc), read.AllPots![0].EndTime);
    }

    [Fact]
    public void A_fresh_pots_object_stores_no_list_and_an_unknown_average()
    {
        Encryption.SaveSerializeObject(new Pots(), "pots-empty");
        var read = Encryption.LoadSerializeObject<Pots>("pots-empty")!;
        Assert.Null(read.AllPots);
        // An average of -1 means that none is known yet, which keeps it apart from a real average
        // of 0.
        Assert.Equal(-1, read.AvgTicket);
        Assert.False(read.AllowDraws);
        // CurrentPot is never null here: without a list it gives a default pot with type 0 and no
        // id.
        Assert.Equal(0, read.CurrentPot.Type);
        Assert.Null(read.CurrentPot.PotId);
    }

    [Fact]
    public void A_stored_pot_list_of_another_form_is_a_read_error_and_the_damaged_value_goes()
    {
        Encryption.SaveSerializeObject(new WrongPots(), "pots-wrong");

        // The failed read gives null instead of an exception and also removes the key, so the next
        // load does not meet the same bad value.
        Assert.Null(Encryption.LoadSerializeObject<Pots>("pots-wrong"));
        Assert.False(ORVEL.CorePlatform.Preferences.HasKey("pots-wrong"));
    }

    /// <summary>
    /// Writes a string under allPots, where Pots expects its list. Read stays empty because the
    /// record is only ever saved in this class.
    /// </summary>
    private sealed class WrongPots : ISerializedRecord
    {
        public int RecordVersion => 1;
        public void Write(RecordWriter writer) { writer.Write("allowDraws", true); writer.Write("allPots", "not a list"); }
        public void Read(RecordReader reader) { }
    }

    [Fact]
    public void Server_pots_take_the_maximum_as_both_sizes_and_start_one_cycle_before_the_draw()
    {
        // The minimum of 10 in the first entry must not show up in either size. The start is the
        // draw minus the cycle: 11 March less 1 day is 10 March, and 14 March less 7 days is 7
        // March. The fraction .5 becomes 500 milliseconds.
        var list = new[]
        {
            new PotData { type = 0, potId = "p-1", potMaxAmount = 25000, potMinAmount = 10, targetDraw = "2025-03-11 20:00:00.0", nextDrawCyclePerDays = 1 },
            new PotData { type = 1, potId = "c-1", potMaxAmount = 800, targetDraw = "2025-03-14 18:30:00.5", nextDrawCyclePerDays = 7 },
        };

        var pots = Pot.FromServerList(list)!;

        Assert.Equal(25000, pots[0].StartSize);
        Assert.Equal(25000, pots[0].EndSize);
        Assert.Equal(new DateTime(2025, 3, 11, 20, 0, 0, DateTimeKind.Utc), pots[0].EndTime);
        // DateTime equality ignores the kind, so UTC has to be checked separately.
        Assert.Equal(DateTimeKind.Utc, pots[0].EndTime.Kind);
        Assert.Equal(new DateTime(2025, 3, 10, 20, 0, 0, DateTimeKind.Utc), pots[0].StartTime);
        Assert.Equal(new DateTime(2025, 3, 7, 18, 30, 0, 500, DateTimeKind.Utc), pots[1].StartTime);
    }

    [Theory]
    [InlineData("2025-03-11 20:00:00")]
    [InlineData("2025-03-11T20:00:00.0")]
    [InlineData("")]
    [InlineData(null)]
    public void One_draw_time_of_another_form_abandons_the_server_list(string? targetDraw)
    {
        // The first entry is valid, yet the result is null: a single draw time without its
        // fraction, with a T, empty or null discards the whole list, not just its own entry.
        var list = new[]
        {
            new PotData { type = 0, potId = "ok", targetDraw = "2025-03-11 20:00:00.0" },
            new PotData { type = 1, potId = "bad", targetDraw = targetDraw },
        };
        Assert.Null(Pot.FromServerList(list));
    }

    [Fact]
    public void Winners_take_their_fields_and_addresses_from_the_answer()
    {
        var data = new WinnerData
        {
            winnerType = 2,
            winnerUserId = "u-9",
            winnerId = "w-1",
            likes = 12,
            levelName = "14",
            winnerTotalCreditAtDraw = 3_000_000_000,
            drawActualAmount = 250,
            blurb = "Yay",
            winnerName = "Ann",
            winnerLastName = "Lee",
            created = "2025-03-09 20:00:01",
            winnerImage = "/img/w1.png",
            fbId = "",
            country = "ca",
        };

        var w = Winner.FromData(data, "https://site.invalid", "https://graph.invalid");

        Assert.Equal(2, w.WinnerType);
        Assert.Equal("u-9", w.WinnerUserId);
        Assert.Equal("w-1", w.WinnerId);
        Assert.Equal(12, w.NumLikes);
        Assert.Equal("14", w.Level);
        // Three billion is above the 32-bit limit of 2,147,483,647, so the tickets must stay a
        // long all the way.
        Assert.Equal(3_000_000_000, w.Tickets);
        Assert.Equal(250, w.Prize);
        Assert.Equal("Ann", w.FirstName);
        Assert.Equal(new DateTime(2025, 3, 9, 20, 0, 1), w.DrawTime);
        Assert.Equal("https://site.invalid/img/w1.png", w.ImageLocation);
        // With an empty fbId the social picture falls back to the winner's own image.
        Assert.Equal(w.ImageLocation, w.FBImageLocation);
        Assert.Equal("https://site.invalid/ogw/resources/img/flags/ca.png", w.FlagLocation);
        Assert.Null(w.Picture);

        // The graph base ends in a slash here, and the result must not contain a double one. An
        // empty country gives an empty flag address, and a date in another form gives
        // DateTime.MinValue instead of an exception.
        var social = Winner.FromData(data with { fbId = "777", country = "", created = "09/03/2025" }, "https://site.invalid", "https://graph.invalid/");
        Assert.Equal("https://graph.invalid/777/picture?type=large", social.FBImageLocation);
        Assert.Equal("", social.FlagLocation);
        Assert.Equal(DateTime.MinValue, social.DrawTime);
    }
}
