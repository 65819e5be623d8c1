using System.Numerics;
using Engine;

namespace ORVEL;

/// <summary>The in-game challenge bar over the game; its content belongs to the game session's screens.</summary>
public class InGameChallenge : Component
{
    public virtual void Show() { }
}

/// <summary>The in-game tutorial bar over the game; its content belongs to the game session's screens.</summary>
public class InGameTutorialBar : Component
{
    public virtual void Show() { }
}

/// <summary>The step-by-step finger tutorial over the game; its content belongs to the game session's screens.</summary>
public class FingerTutorial : Component
{
    public virtual int MaxStep => 0;
    public virtual bool IsReady => false;
    public virtual void FadeIn(int step) { }
    public virtual void FadeInWithLocation(Vector3 viewPort, int step) { }
}

/// <summary>The challenge stars of a game (0 to 5 by its completed challenges).</summary>
public class ChallengeStarTitleSprite : Component
{
    public virtual void ShowChallenge(GameId gameId) { }
}
