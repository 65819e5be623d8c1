namespace ORVEL;

/// <summary>Kept for the notification services of other builds; this build has none.</summary>
public sealed class CBGNotificationServices;
