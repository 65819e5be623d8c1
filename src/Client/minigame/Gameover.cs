namespace ORVEL;

/// <summary>
/// The game-over panel, as far as the flow manager drives it: the challenge win, the leaderboard and the
/// best score. The screen's own content belongs to the game session's screens; until they are built these
/// operations do nothing.
/// </summary>
public class Gameover : Panel
{
    /// <summary>Where the game's title art goes.</summary>
    public Engine.Transform? header;

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.GAMEOVER;
        InitiliazeTransition();
    }

    public override void RemoveListeners() { }

    /// <summary>Marks the challenge win and shows the challenge popup with its three description lines.</summary>
    public virtual void ShowChallenge(string[] description) { }

    /// <summary>Submits the score and loads the leaderboard.</summary>
    public virtual void CallLeaderBoard() { }

    public virtual void UpdateBestScore() { }

    /// <summary>The leaderboard could not be shown (no player name).</summary>
    public virtual void OnLeaderFailed() { }
}
