namespace ORVEL;

/// <summary>
/// The draw pots last received: every pot of the list, the current pot (every credit is booked
/// to it), the charity pot, the average tickets per player in the current pot and whether draws
/// may run. The app uses the one <see cref="Instance"/>; other objects of this class are the
/// stored copies the offline snapshot reads. Stored by named values ("allowDraws",
/// "charityPot", "currentPot", "avgAmtInCurrent", "allPots").
/// </summary>
public sealed class Pots : ISerializedRecord
{
    /// <summary>The pot name credits carry when no current pot is known.</summary>
    public const string VoidPotName = "void-pot";

    public bool AllowDraws;
    private Pot _charityPot = new();
    private Pot _currentPot = new();
    private long _avgAmtInCurrent = -1;
    private Pot[]? _allPots;

    public static Pots Instance => Nested.instance;

    internal static class Nested
    {
        static Nested() => Engine.StaticState.Register(typeof(Nested), () => instance = new Pots());

        internal static Pots instance = new();
    }

    /// <summary>A fresh pots object (tests).</summary>
    internal static void ResetForTests() => Nested.instance = new Pots();

    /// <summary>A copy of the current pot.</summary>
    public Pot CurrentPot => _currentPot.Copy();

    /// <summary>A copy of the charity pot.</summary>
    public Pot CharityPot => _charityPot.Copy();

    /// <summary>The current pot's id, size and end, without a copy (the strip reads them every frame).</summary>
    public (string? PotId, long EndSize, DateTime EndTime) CurrentPotFigures => (_currentPot.PotId, _currentPot.EndSize, _currentPot.EndTime);

    /// <summary>"potName" of a credit: the current pot's id, or "void-pot" when none is known.</summary>
    public string CurrentPotName => string.IsNullOrEmpty(_currentPot.PotId) ? VoidPotName : _currentPot.PotId;

    /// <summary>The pot's place in an integrity key: the current pot's id, or "_" when none is known.</summary>
    public string CurrentPotKeyPart => string.IsNullOrEmpty(_currentPot.PotId) ? "_" : _currentPot.PotId;

    /// <summary>
    /// The pot list. Setting it selects the last pot of type 0 as current and the last of type 1
    /// as charity pot (a type missing from the list keeps its previous pot), then writes the
    /// offline snapshot once the average is known.
    /// </summary>
    public Pot[]? AllPots
    {
        get => _allPots;
        set
        {
            _allPots = value;
            if (value is not null)
            {
                foreach (var pot in value)
                {
                    if (pot is null) continue;
                    if (pot.Type == 0) _currentPot = pot.Copy();
                    else if (pot.Type == 1) _charityPot = pot.Copy();
                }
            }
            if (_avgAmtInCurrent >= 0)
                EconomyHooks.UpdatePot(Constants.OFF_LINE_ENCRYPT);
        }
    }

    /// <summary>Average tickets per player in the current pot; -1 while unknown.</summary>
    public long AvgTicket
    {
        get => _avgAmtInCurrent;
        set
        {
            _avgAmtInCurrent = value;
            if (_allPots is not null)
                EconomyHooks.UpdatePot(Constants.OFF_LINE_ENCRYPT);
        }
    }

    public int RecordVersion => 1;

    public void Write(RecordWriter writer)
    {
        writer.Write("allowDraws", AllowDraws);
        writer.WriteRecord("charityPot", _charityPot);
        writer.WriteRecord("currentPot", _currentPot);
        writer.Write("avgAmtInCurrent", _avgAmtInCurrent);
        writer.WriteList("allPots", _allPots);
    }

    /// <summary>Reads the stored values by name; a pot array of another form is a <see cref="FormatException"/>.</summary>
    public void Read(RecordReader reader)
    {
        AllowDraws = reader.GetBool("allowDraws");
        _charityPot = reader.GetRecord<Pot>("charityPot") ?? new Pot();
        _currentPot = reader.GetRecord<Pot>("currentPot") ?? new Pot();
        _avgAmtInCurrent = reader.GetLong("avgAmtInCurrent", -1);
        _allPots = reader.GetList<Pot>("allPots")?.ToArray();
    }
}
