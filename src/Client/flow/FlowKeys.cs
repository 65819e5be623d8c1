/*
 * Holds the key strings under which the flow's preferences are stored; a constant can be renamed
 * freely, but changing its text leaves values saved under the old key unread.
 */
namespace ORVEL;

/// <summary>The stored preferences of the app's flow (plain values).</summary>
public static class FlowKeys
{
    /// <summary>
    /// The whole phrase is the key, spaces and capitals included.
    /// </summary>
    public const string FirstLoginSeen = "SPECIAL VARIABLE FOR FIRST LOGIN";
    public const string FirstLoginDate = "GransolPlayerFirstLogInDate";
    /// <summary>
    /// Has no shared prefix, so another preference using this short text would overwrite it.
    /// </summary>
    public const string LaunchCount = "nlr";
    public const string BundleVersion = "GransolBundleVersion";
    public const string BundleLoaded = "GransolBundleLoaded";
    public const string CurrentVersion = "GransolCurrentVersion";
    public const string GameUnlock = "GransolGameUnlock";
    public const string UserInvitePopup = "GransolUserInvitePopup";
    public const string UserReview = "GransolUserReview";
    public const string InGameTutorial = "GransolInGameTutorial";
    public const string FirstTimeTutorial = "GransolFirstTimeTutorial";
    public const string PreferredCharacter = "GransolPlayerPreferredCharacter";
    public const string GuestUser = "GransolGuestUser";
    public const string FacebookUser = "GransolFacebookUser";
    public const string AgreedToTerms = "GransolPlayerHasAgreedToTerms";
}
