namespace ORVEL;

/// <summary>The profile's level record: the level number and the lifetime-point bounds of the level, each as the stored-value cipher's text.</summary>
public struct LevelInfo
{
    public string? Number;
    public string? StartXp;
    public string? EndXp;

    public LevelInfo(string? number, string? startXp, string? endXp)
    {
        Number = number;
        StartXp = startXp;
        EndXp = endXp;
    }
}
