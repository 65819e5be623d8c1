namespace ORVEL;

/// <summary>A one-shot credit (a video, the daily bonus, an offer reward) as it was asked for.</summary>
public sealed record CreditCallBackData
{
    public string GameId { get; init; } = "";
    public string EventId { get; init; } = "";
    /// <summary>Units of the credit; 64-bit, as a server reward may be larger than a 32-bit count.</summary>
    public long Number { get; init; }
    public int Slots { get; init; }
    public int CharacterID { get; init; } = -1;
    public long GameScore { get; init; }
    public long GamePlayTime { get; init; }
    public string GamePlayID { get; init; } = "";
    public string BoosterID { get; init; } = "";
    public string TimeStamp { get; init; } = "";
}
