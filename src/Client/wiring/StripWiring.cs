using Engine;

namespace ORVEL;

/// <summary>The server client's view of the ticket strip: the no-connection marks and the ticket text they
/// are placed by.</summary>
internal sealed class StripNetAdapter : INetStrip
{
    private static StripBtnOnline? Bar =>
        World.HasCurrent ? ForegroundManager.Instance.stripPanel?.Online : null;

    public (GameObject Alert1, GameObject Alert2, GameObject Lock)? Alerts =>
        Bar is { noConnectionAlert1: { } a1, noConnectionAlert2: { } a2, ticketLock: { } l } ? (a1, a2, l) : null;

    public (string Text, float FontSize)? TicketText =>
        Bar?.ticketSize is { } t && t.RectTransform is not null ? (t.TextValue, t.FontSize) : null;

    public void ResetValue() => Bar?.ResetValue();

    public void SetLockX(float x)
    {
        if (Bar?.ticketLock?.Transform is RectTransform rt) rt.AnchoredPosition = new System.Numerics.Vector2(x, rt.AnchoredPosition.Y);
    }
}
