namespace ORVEL;

/// <summary>The kinds of free-stuff offer. The value names are part of stored keys ("GransolOfferCountdown" + name).</summary>
public enum OFFER_TYPE
{
    VIDEO = 0,
    INVITE = 1,
    INVITE_50 = 2,
    FOLLOW_TWEET = 3,
    TWEET = 4,
    LIKE_FB = 5,
    CONNECT_FB = 6,
    SHARE_FB = 7,
    NATIVE_X = 8,
    TAPJOY = 9,
    SUPERSONIC_OFFERS = 10,
    GAME_REWARD = 11,
    TAPRESEARCH_SURVEY = 12,
}
