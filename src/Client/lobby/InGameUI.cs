using Engine;

namespace ORVEL;

/// <summary>The in-game HUD; the foreground layer only shows and hides it. Its content is the game session's.</summary>
public class InGameUI : Component
{
}
