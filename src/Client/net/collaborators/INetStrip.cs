using Engine;

namespace ORVEL;

/// <summary>The online part of the lobby's ticket strip, as the connectivity watcher uses it.</summary>
public interface INetStrip
{
    /// <summary>The three no-connection objects (two alerts and the lock), or null while the strip is absent.</summary>
    (GameObject Alert1, GameObject Alert2, GameObject Lock)? Alerts => null;
    /// <summary>The ticket-count text and its font size, or null when the text has no layout rectangle.</summary>
    (string Text, float FontSize)? TicketText => null;
    /// <summary>Places the lock at this anchored x position (its y stays), when it has a layout rectangle.</summary>
    void SetLockX(float x) { }
    /// <summary>The strip's timers and flags start again (the user data was reset).</summary>
    void ResetValue() { }
}
