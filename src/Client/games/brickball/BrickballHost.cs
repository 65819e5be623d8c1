using System.Numerics;
using Engine.Effects;



/// <summary>
/// What the brick-and-ball game asks of the platform that hosts it, and what it tells it: the
/// priority questions asked every frame, the in-game tutorial, ticket pieces and the end of a play.
/// </summary>
public interface IBrickballHost
{
    bool GameHasPriority();
    bool InteractionAllowed();
    bool TutorialComplete { get; }
    bool InTutorialMode { get; }
    int GetTutorialStep();
    /// <summary>The game's camera (screen positions of ticket pieces, view edges of items and bullets).</summary>
    Camera? Camera { get; }
    /// <summary>A ticket piece was hit; its tickets fly from this screen point (pixels, bottom-left origin).</summary>
    void AwardTicketBonus(Vector2 screenPos);
    /// <summary>The play is over (called by both game-over tests).</summary>
    void GameOver();
}

/// <summary>
/// The host of a game that runs on its own (samples, tests, attract mode before the platform's host
/// exists): play is always allowed, the tutorial is done, tickets and the end are counted here.
/// </summary>
public sealed class StandaloneBrickballHost : IBrickballHost
{
    public bool Priority { get; set; } = true;
    public bool Interaction { get; set; } = true;
    public bool TutorialComplete { get; set; } = true;
    public bool InTutorialMode { get; set; }
    public int TutorialStep { get; set; } = -1;
    public Camera? Camera { get; set; }
    public int TicketsAwarded { get; private set; }
    public Vector2 LastTicketPosition { get; private set; }
    public int GameOvers { get; private set; }
    public event Action? Ended;

    public bool GameHasPriority() => Priority;
    public bool InteractionAllowed() => Interaction;
    public int GetTutorialStep() => TutorialStep;

    public void AwardTicketBonus(Vector2 screenPos)
    {
        TicketsAwarded++;
        LastTicketPosition = screenPos;
    }

    public void GameOver()
    {
        GameOvers++;
        Ended?.Invoke();
    }
}
