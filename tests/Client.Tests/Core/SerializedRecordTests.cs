/*
 * Tests the record format through which objects are stored as text. Encryption.ToStoredText
 * serializes a record and puts the key and an underscore before its Base64 form; FromStoredText
 * checks and reverses that. The nested records write named fields and read them back by the same
 * names, which lets an older and a newer layout read each other. Most tests pass Sample through a
 * round trip and compare with AssertSame, while the damage tests cut or alter the bytes and accept
 * only FormatException.
 */
using ORVEL;

namespace Client.Tests.Core;

public class SerializedRecordTests
{
    /// <summary>
    /// Serves as the nested record in Snapshot: alone, in a list and in a map. The names in Write
    /// and Read must match, as fields are found by name.
    /// </summary>
    private sealed class Pot : ISerializedRecord
    {
        public int RecordVersion => 1;
        public int Type;
        public string? PotId;
        public long StartSize;
        public DateTime EndTime;

        public void Write(RecordWriter w)
        {
            w.Write("type", Type);
            w.Write("potId", PotId);
            w.Write("startSize", StartSize);
            w.Write("endTime", EndTime);
        }

        public void Read(RecordReader r)
        {
            Type = r.GetInt("type");
            PotId = r.GetString("potId");
            StartSize = r.GetLong("startSize");
            EndTime = r.GetDateTime("endTime");
        }
    }

    /// <summary>
    /// Covers the kinds of field the writer offers: plain values, a record, a list and maps. It is
    /// not sealed, so that SnapshotV2 can extend it as a later layout.
    /// </summary>
    private class Snapshot : ISerializedRecord
    {
        public virtual int RecordVersion => 1;
        /// <summary>
        /// Starts as non-null on purpose: a null after reading then proves that Read overwrote it.
        /// </summary>
        public string? LifeTimePoints = "enc";
        public long CountDownTime = -1;
        public bool IsAnnouncement;
        public float Ratio;
        public double Average;
        public Pot? Current;
        public List<Pot>? AllPots;
        public Dictionary<string, long>? HiScores;
        public Dictionary<string, int>? Challenges;
        public Dictionary<string, string>? Names;
        public Dictionary<string, Pot>? Queue;

        public virtual void Write(RecordWriter w)
        {
            w.Write("lifeTimePoints", LifeTimePoints);
            w.Write("countDownTime", CountDownTime);
            w.Write("isAnnouncement", IsAnnouncement);
            w.Write("ratio", Ratio);
            w.Write("average", Average);
            w.WriteRecord("current", Current);
            w.WriteList("allPots", AllPots);
            w.WriteMap("hiScores", HiScores);
            w.WriteMap("challenges", Challenges);
            w.WriteMap("names", Names);
            w.WriteRecordMap("queue", Queue);
        }

        public virtual void Read(RecordReader r)
        {
            LifeTimePoints = r.GetString("lifeTimePoints");
            // The fallback repeats the field's initial value, so a text without this field reads
            // as -1 and not 0.
            CountDownTime = r.GetLong("countDownTime", -1);
            IsAnnouncement = r.GetBool("isAnnouncement");
            Ratio = r.GetFloat("ratio");
            Average = r.GetDouble("average");
            Current = r.GetRecord<Pot>("current");
            AllPots = r.GetList<Pot>("allPots");
            HiScores = r.GetLongMap("hiScores");
            Challenges = r.GetIntMap("challenges");
            // Map values may come back null, which the field's type does not allow, so they become
            // empty strings here and empty Pots below. A map that was absent stays null.
            Names = r.GetStringMap("names")?.ToDictionary(p => p.Key, p => p.Value ?? "");
            Queue = r.GetRecordMap<Pot>("queue")?.ToDictionary(p => p.Key, p => p.Value ?? new Pot());
        }
    }

    // A later layout: one field more, one renamed field read from its old name.
    private sealed class SnapshotV2 : Snapshot
    {
        /// <summary>
        /// Stored with the record; a reader sees the version of the text it reads, not its own.
        /// </summary>
        public override int RecordVersion => 2;
        public string CharityId = "0";
        /// <summary>
        /// Set only by Read and never written, so that a test can see which version the reader
        /// reported.
        /// </summary>
        public int SeenVersion;

        public override void Write(RecordWriter w)
        {
            base.Write(w);
            w.Write("charityID", CharityId);
        }

        public override void Read(RecordReader r)
        {
            // The inherited fields are read first by name, then the added one. An earlier text
            // lacks it and gets the fallback "0".
            base.Read(r);
            SeenVersion = r.Version;
            CharityId = r.GetString("charityID", "0")!;
        }
    }

    /// <summary>
    /// Builds a new, equal object on each call, so a test can compare against a second Sample
    /// without sharing instances. The values are picked to strain the format: StartSize exceeds the
    /// int range, one PotId is null, one Type is negative, and some keys and names are not ASCII.
    /// </summary>
    private static Snapshot Sample() => new()
    {
        LifeTimePoints = "AbC+/=",
        CountDownTime = 86_400L * 400,
        IsAnnouncement = true,
        Ratio = 0.25f,
        Average = 12.125,
        Current = new Pot { Type = 1, PotId = "p-1", StartSize = 5_000_000_000L, EndTime = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc) },
        AllPots = [new Pot { PotId = "a" }, new Pot { PotId = null, Type = -3 }],
        HiScores = new() { ["brick"] = 123456789012L, ["ünï"] = 0 },
        Challenges = new() { ["ch-1"] = 5 },
        Names = new() { ["first"] = "Zoë" },
        Queue = new() { ["e1"] = new Pot { PotId = "q" } },
    };

    /// <summary>
    /// Compares through chosen fields because the records define no equality of their own. Both
    /// sides need a Current and an AllPots, and b needs a Queue with the entry "e1"; otherwise the
    /// helper itself fails.
    /// </summary>
    private static void AssertSame(Snapshot a, Snapshot b)
    {
        Assert.Equal(a.LifeTimePoints, b.LifeTimePoints);
        Assert.Equal(a.CountDownTime, b.CountDownTime);
        Assert.Equal(a.IsAnnouncement, b.IsAnnouncement);
        Assert.Equal(a.Ratio, b.Ratio);
        Assert.Equal(a.Average, b.Average);
        Assert.Equal(a.Current!.StartSize, b.Current!.StartSize);
        Assert.Equal(a.Current.EndTime, b.Current.EndTime);
        // DateTime equality ignores the kind, so a UTC time read back as local or unspecified
        // would pass the line above.
        Assert.Equal(DateTimeKind.Utc, b.Current.EndTime.Kind);
        Assert.Equal(a.AllPots!.Select(p => (p.PotId, p.Type)), b.AllPots!.Select(p => (p.PotId, p.Type)));
        Assert.Equal(a.HiScores, b.HiScores);
        Assert.Equal(a.Challenges, b.Challenges);
        Assert.Equal(a.Names, b.Names);
        Assert.Equal("q", b.Queue!["e1"].PotId);
    }

    [Fact]
    public void A_record_round_trips_through_its_stored_text()
    {
        var text = Encryption.ToStoredText(Sample(), "gransol-offline");
        Assert.StartsWith("gransol-offline_", text);
        AssertSame(Sample(), Encryption.FromStoredText<Snapshot>(text, "gransol-offline"));
    }

    [Fact]
    public void Absent_values_stay_absent()
    {
        var text = Encryption.ToStoredText(new Snapshot { LifeTimePoints = null, Queue = new() }, "k");
        var back = Encryption.FromStoredText<Snapshot>(text, "k");
        // The initial value is "enc", so null here shows that absence was really stored and read.
        Assert.Null(back.LifeTimePoints);
        Assert.Null(back.Current);
        Assert.Null(back.AllPots);
        Assert.Null(back.HiScores);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(250)]
    public void Trailing_zero_fill_is_ignored(int zeros)
    {
        // Zero bytes after the end of the record must not change what is read. The row with 0 is
        // the plain case for comparison.
        var bytes = RecordCodec.Serialize(Sample()).Concat(new byte[zeros]).ToArray();
        // Puts the stored form together by hand, since ToStoredText offers no way to add bytes
        // before the encoding.
        var text = "k_" + Convert.ToBase64String(bytes);
        AssertSame(Sample(), Encryption.FromStoredText<Snapshot>(text, "k"));
    }

    [Fact]
    public void A_later_layout_reads_what_an_earlier_one_wrote()
    {
        var text = Encryption.ToStoredText(Sample(), "k");
        var back = Encryption.FromStoredText<SnapshotV2>(text, "k");
        // The newer class reports version 1, that of the text, and takes its own field from the
        // fallback.
        Assert.Equal(1, back.SeenVersion);
        Assert.Equal("0", back.CharityId);
        AssertSame(Sample(), back);

        // Current and Queue are filled although no assertion looks at them; the reader has to get
        // past them to reach the later field.
        var v2 = new SnapshotV2 { CharityId = "c7", Current = Sample().Current, Queue = new() };
        var again = Encryption.FromStoredText<SnapshotV2>(Encryption.ToStoredText(v2, "k"), "k");
        Assert.Equal(2, again.SeenVersion);
        Assert.Equal("c7", again.CharityId);
        // And the earlier layout skips the field it does not know.
        Assert.Equal(-1, Encryption.FromStoredText<Snapshot>(Encryption.ToStoredText(v2, "k"), "k").CountDownTime);
    }

    [Fact]
    public void Every_truncation_of_a_record_is_refused_not_misread()
    {
        var bytes = RecordCodec.Serialize(Sample());
        // Tries each length from zero to one byte short. A cut between two fields must fail too,
        // not read as a record with fewer fields.
        for (var n = 0; n < bytes.Length; n++)
        {
            var cut = bytes[..n];
            Assert.Throws<FormatException>(() => RecordCodec.Deserialize<Snapshot>(cut));
        }
    }

    [Fact]
    public void Random_damage_never_escapes_as_another_exception()
    {
        var bytes = RecordCodec.Serialize(Sample());
        // The fixed seed makes the same damage in each run, so a failure can be repeated.
        var rng = new Random(7);
        for (var round = 0; round < 2000; round++)
        {
            var copy = (byte[])bytes.Clone();
            for (var k = 0; k < 3; k++) copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
            // Damage may hit a plain value and still read as a valid record, so success is
            // accepted too. Any exception other than FormatException fails the test.
            try { RecordCodec.Deserialize<Snapshot>(copy); }
            catch (FormatException) { }
        }
    }

    /// <summary>
    /// The second row is valid Base64 without the key prefix; the third has the prefix but no valid
    /// Base64 after it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("AAAAAAAA")]
    [InlineData("k_not base64 at all!")]
    public void Foreign_or_broken_texts_fail_with_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => Encryption.FromStoredText<Snapshot>(text, "k"));
    }

    /// <summary>
    /// Writes text under the name that Snapshot reads as a long. Read stays empty because the test
    /// never reads this type back.
    /// </summary>
    private sealed class WrongKinds : ISerializedRecord
    {
        public int RecordVersion => 1;
        public void Write(RecordWriter w) { w.Write("countDownTime", "soon"); }
        public void Read(RecordReader r) { }
    }

    [Fact]
    public void A_field_of_another_kind_is_damage()
    {
        var text = Encryption.ToStoredText(new WrongKinds(), "k");
        // The field is present but of the wrong kind, so the fallback -1 must not be used in its
        // place.
        Assert.Throws<FormatException>(() => Encryption.FromStoredText<Snapshot>(text, "k"));
    }
}
