using Engine;

// Components without behaviour of their own: scenes and templates carry them, and code finds objects by them.

namespace ORVEL
{
    /// <summary>Present for the scenes that carry it.</summary>
    public class PaymentManager : Component;

    /// <summary>Present for the scenes that carry it.</summary>
    public class LoadManagers : Component;

    /// <summary>Present for the scenes that carry it.</summary>
    public class UpdateInfoImage : Component;
}

/// <summary>Present for the scenes that carry it.</summary>
public class GameAnalyticsManager : Component;

/// <summary>Marks the game-selection overlay template.</summary>
public class GameSelectionOverlay : Component;

/// <summary>Looks the shaders of its renderers' materials up again by name. This renderer keeps a
/// material's shader as its name, so there is nothing to replace.</summary>
public class ReloadMaterial : Component;
