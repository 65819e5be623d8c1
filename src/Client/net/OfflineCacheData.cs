namespace ORVEL;

/// <summary>
/// The offline snapshot of the player: the six money and level values as the stored-value cipher's
/// texts, the countdown, the names and ids, the booster, the pots, best scores, challenge counters and
/// the credits kept for a later send. Stored by its 20 named values.
/// </summary>
public sealed class OfflineCacheData : ISerializedRecord
{
    private string? lifeTimePoints;
    private string? drawPoints;
    private string? bankTickets;
    private string? lv;
    private string? startXp;
    private string? endXp;

    public long CountDownTime = -1;
    public string? Name = "no name no name";
    public string? FName = "no name";
    public string? LName = "no name";
    public string? PersonalCode = "";
    public bool IsAnnouncement;
    public string? FbId = "";
    public string? UserId = "";
    public string? CharityID = "0";
    public Booster? ActiveBooster;
    public Pots? PotManager;
    public Dictionary<string, long>? HiScores;
    public Dictionary<string, int>? Challenges;
    /// <summary>
    /// Kept in the snapshot's form only: nothing fills it. The credit queue keeps its records in its own
    /// store, one per user; whether credits wait to be sent is <c>ScoreManager.HasQueuedEvents()</c>.
    /// </summary>
    public Dictionary<string, ScoreEvent>? QueueCredits;

    /// <summary>A fresh snapshot: every money and level value the cipher text of 0.</summary>
    public OfflineCacheData()
    {
        var zero = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 0L);
        lifeTimePoints = drawPoints = bankTickets = lv = startXp = endXp = zero;
    }

    public string? LifeTimePoints { get => lifeTimePoints; set => lifeTimePoints = value; }
    public string? DrawPoints { get => drawPoints; set => drawPoints = value; }
    public string? BankTickets { get => bankTickets; set => bankTickets = value; }
    public string? Lv { get => lv; set => lv = value; }
    public string? StartXp { get => startXp; set => startXp = value; }
    public string? EndXp { get => endXp; set => endXp = value; }

    public int RecordVersion => 1;

    public void Write(RecordWriter writer)
    {
        writer.Write("lifeTimePoints", lifeTimePoints);
        writer.Write("drawPoints", drawPoints);
        writer.Write("bankTickets", bankTickets);
        writer.Write("lv", lv);
        writer.Write("startXp", startXp);
        writer.Write("endXp", endXp);
        writer.Write("countDownTime", CountDownTime);
        writer.Write("name", Name);
        writer.Write("fName", FName);
        writer.Write("lName", LName);
        writer.Write("personalCode", PersonalCode);
        writer.Write("isAnnouncement", IsAnnouncement);
        writer.Write("fbId", FbId);
        writer.Write("userId", UserId);
        writer.Write("charityID", CharityID);
        writer.WriteRecord("activeBooster", ActiveBooster);
        writer.WriteRecord("potManager", PotManager);
        writer.WriteMap("hiScores", HiScores);
        writer.WriteMap("challenges", Challenges);
        writer.WriteRecordMap("queueCredits", QueueCredits);
    }

    /// <summary>Reads the named values; a value missing from an older record keeps its fresh value.</summary>
    public void Read(RecordReader reader)
    {
        lifeTimePoints = reader.GetString("lifeTimePoints", lifeTimePoints);
        drawPoints = reader.GetString("drawPoints", drawPoints);
        bankTickets = reader.GetString("bankTickets", bankTickets);
        lv = reader.GetString("lv", lv);
        startXp = reader.GetString("startXp", startXp);
        endXp = reader.GetString("endXp", endXp);
        CountDownTime = reader.GetLong("countDownTime", CountDownTime);
        Name = reader.GetString("name", Name);
        FName = reader.GetString("fName", FName);
        LName = reader.GetString("lName", LName);
        PersonalCode = reader.GetString("personalCode", PersonalCode);
        IsAnnouncement = reader.GetBool("isAnnouncement");
        FbId = reader.GetString("fbId", FbId);
        UserId = reader.GetString("userId", UserId);
        CharityID = reader.GetString("charityID", CharityID);
        ActiveBooster = reader.GetRecord<Booster>("activeBooster");
        PotManager = reader.GetRecord<Pots>("potManager");
        HiScores = reader.GetLongMap("hiScores");
        Challenges = reader.GetIntMap("challenges");
        var queue = reader.GetRecordMap<ScoreEvent>("queueCredits");
        QueueCredits = queue?.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!);
    }
}
