namespace ORVEL;

/// <summary>The dialog kinds. <see cref="GOT_RODUZAZ"/> to <see cref="GOT_DOGE"/> follow the order of the
/// characters; <see cref="UNLOCK_TM"/> to <see cref="UNLOCK_BD"/> announce another game unlocked.</summary>
public enum POPUP
{
    NONE = 0,
    SIMPLE_DIALOG = 1,
    INFO = 2,
    INFO_TUTORIAL = 3,
    EMAIL_FAIL = 4,
    FB_FAILED = 5,
    BOOSTER_EPIC = 6,
    BOOSTER_MEGA = 7,
    BOOSTER_SUPER = 8,
    SESSION_EXPIRED = 9,
    VERSION_NEED = 10,
    VERSION_AVAILABLE = 11,
    NO_INTERNET = 12,
    TICKET_EARNED = 13,
    GOT_RODUZAZ = 14,
    GOT_FLORA = 15,
    GOT_BOADY = 16,
    GOT_GEORGE = 17,
    GOT_AYCE = 18,
    GOT_LUNA = 19,
    GOT_POPS = 20,
    GOT_CELESTE = 21,
    GOT_PHIL = 22,
    GOT_NOLYC = 23,
    GOT_DOGE = 24,
    REF_WELCOME = 25,
    REF_BONUS = 26,
    NEW_TUTORIAL = 27,
    DAILY = 28,
    CHARITY = 29,
    UNLOCK_TM = 30,
    UNLOCK_FC = 31,
    UNLOCK_SW = 32,
    UNLOCK_PW = 33,
    UNLOCK_PA = 34,
    UNLOCK_FM = 35,
    UNLOCK_LR = 36,
    UNLOCK_DV = 37,
    UNLOCK_FT = 38,
    UNLOCK_BD = 39,
    INVITE_FRIENDS = 40,
    CHARACTER_INFO = 41,
    CASH_OUT = 42,
    SLOTS_NO_CONNECTION = 43,
}

/// <summary>The dialog header icons.</summary>
public enum POPUP_ICON
{
    INFO = 0,
    NO_INTERNET = 1,
    STAR = 2,
    TICKET = 3,
    GEAR = 4,
    DAILY = 5,
    CHARITY = 6,
}

/// <summary>How many buttons a caller asks for; <see cref="NONE"/> leaves it to the text record.</summary>
public enum BUTTON_NUM
{
    NONE = 0,
    ONE = 1,
    TWO = 2,
}
