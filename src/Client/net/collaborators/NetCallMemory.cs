namespace ORVEL;

/// <summary>
/// The few call values that outlive one call, kept by the facade between calls: the guest id that the
/// next e-mail sign-up or social login takes over, the e-mail address and password of the last e-mail
/// login until its answer stores them (the social switch also sends that address), and the game id and
/// score that a score or achievement call given none sends again.
/// </summary>
internal sealed class NetCallMemory
{
    public string GuestId { get; set; } = "";
    public string Email { get; set; } = "";
    public string Password { get; set; } = "";
    public string GameId { get; set; } = "";
    public long Score { get; set; } = -1;

    /// <summary>The game id given, or the one kept when none is given; a given one is kept.</summary>
    public string TakeGameId(string? gameId)
    {
        if (!string.IsNullOrEmpty(gameId)) GameId = gameId;
        return GameId;
    }

    public void Clear()
    {
        GuestId = Email = Password = GameId = "";
        Score = -1;
    }
}
