namespace ORVEL;

/// <summary>The final values of one play, which every record of that play carries (numbers as cipher texts).</summary>
public sealed class FinalGameResults
{
    public string? CharacterID;
    public string? GameScore;
    public string? GamePlayTime;
    public string GamePlayID = "";
    public string? BoosterID;
}
