/*
 * Drives a request for each table row and compares a short trace of what happened with the one the
 * row expects. Drive registers a fixture, runs the kind's entry in Operations through the facade
 * and takes the resulting request from f.Last. It then installs its own callbacks, feeds in the
 * reply or failure named by the cell, presses the dialogs and returns their keys followed by the
 * outcome. Operations, Cells and PayloadFor are tied together only by the kind string, so a new
 * kind needs entries in the first two, and one in PayloadFor when a plain "ok" does not suit it.
 */
using System.Globalization;
using Client.Tests.Net;
using DIVevo;
using ORVEL;

namespace Client.Tests.Requests;

/// <summary>
/// Every request class against every cell of its outcome table: HTTP 200 by result code, 412 by code,
/// the failure-status handling and no connection. The outcome is read from the request's own callbacks
/// (the facade is not involved), pressing the first button of each dialog it opens.
/// </summary>
[Collection("AppState")]
public sealed class RequestOutcomeTests
{
    /// <summary>
    /// An encrypted 1000 for the bank and transfer calls, which take their amount as encrypted
    /// text. It is built from the fixture's static secrets, so it can be created before any
    /// NetFixture exists.
    /// </summary>
    private static readonly string Cipher1000 =
        Encryption.Encrypt(NetFixture.Secrets["Secrets:CipherPassword"]!, NetFixture.Secrets["Secrets:CipherSalt"]!, 1000L);

    /// <summary>
    /// Maps a kind to the facade call that creates its request. Keys are REST names, and a suffix
    /// after "+" marks a second way to call the same kind, as in ENTER_REF_CODE+fbid. Some entries
    /// prepare state first: SWITCH_TO_FB stores an email, and the booster entry sets isOnline.
    /// ADD_USER_SCORE_LB and TEST first call AddUserScoreLB to supply the game and score and then
    /// connect again under their own kind, so the request picked up afterwards is the second one.
    /// </summary>
    internal static readonly Dictionary<string, Action<NetworkCommunication>> Operations = new()
    {
        ["REGISTER_APP"] = n => n.RegisterApp(),
        ["REGISTER_EMAIL"] = n => n.RegisterWithEmail("Ann", "Lee", "ann@example.org", "pw"),
        ["LOGIN_FB"] = n => n.LoginWithFacebook(false),
        ["LOGIN_EMAIL"] = n => n.LoginWithEmail("ann@example.org", "pw", false),
        ["LOGIN_GUEST"] = n => n.LoginWithGuest(false),
        ["LOGOUT"] = n => n.LogoutUser(),
        ["BACKUP"] = n => n.SecondaryBackup("report"),
        ["SWITCH_TO_FB"] = n => { Engine.Settings.Settings.Store.SetString("GransolEmail", "a@b.c"); n.SwitchUserToFacebook(); },
        ["AGREEMENT"] = n => n.AgreeToTermsAndSubmitAge("2000-01-02"),
        ["GET_USER_INFO"] = n => n.GetUserInfo(),
        ["GET_USER_START"] = n => n.GetUserStart(),
        ["GET_USER_END"] = n => n.GetUserEnd(),
        ["GET_USER_POT"] = n => n.GetUserPot(),
        ["RESET_PASSWORD"] = n => n.ResetPasswordWithEmail("a@b.c"),
        ["SUBMIT_PUSH_INFO"] = n => n.SubmitPushInformation(),
        ["TUTORIAL_SAW"] = n => n.TutorialSaw(),
        ["SOCIAL_TEXT"] = n => n.GetSocialText(),
        ["GET_PROD_INFO"] = n => n.GetProductInfo(),
        ["CHECK_APP_VERSION"] = n => n.CheckAppVersion(),
        ["GET_BUNDLE"] = n => n.GetAssetBundle(),
        ["BUNDLE_LOADED"] = n => n.AssetBundleLoaded(),
        ["ADD_CREDIT"] = n => n.AddCredit("Game", "ev-1", 5, 0),
        ["SEND_QUEUED_TICKETS"] = n => n.SendCreditsInQueue("r1|a|b|c|d|Game|k"),
        ["ADD_APP_BONUS_CREDIT"] = n => n.AddAppBonusCredit("Game", "user_bonus_sp35", 100, ""),
        ["CHECK_BONUS_CREDIT"] = n => n.CheckReceivedBonusCredit("Game", "user_bonus_sp35", ""),
        ["DEPOSIT_BANK"] = n => n.DepositBank(Cipher1000),
        ["WITHDRAW_BANK"] = n => n.WithDrawBank(Cipher1000),
        ["CASH_CLAIM"] = n => n.CashClaim(),
        ["TRANSFER_CASH"] = n => n.TransferCash(Cipher1000),
        ["ADD_PENDING_REF"] = n => n.AddPendingReferral("Ann|Lee"),
        ["ENTER_REF_CODE"] = n => n.EnterReferralCode("abc", ""),
        ["ENTER_REF_CODE+fbid"] = n => n.EnterReferralCode("abc", "fb-2"),
        ["GET_EARNED_LISTS"] = n => n.GetEarnedList(),
        ["GET_REF_EARNED_LISTS"] = n => n.GetEarnedReferralList(),
        ["GET_REF_PENDING_LISTS"] = n => n.GetPendingReferralList(),
        ["GET_ACTIVE_POT"] = n => n.GetActivePots(),
        ["GET_AVERAGE_TICKET"] = n => n.GetAverageTicketAmt(),
        ["GET_WINNER"] = n => n.GetWinners(20, 2),
        ["LIKE_WINNER"] = n => n.LikeWinner("w-1", "wu-1", 2),
        ["ADD_AND_ACTIVATE_BOOSTER"] = n => { n.isOnline = true; n.AddAndActivateBooster(BoosterType.SUPER); },
        ["GET_ACTIVE_BOOSTER_SIMPLE"] = n => n.GetActiveBoosterSimple(),
        ["GET_CURRENT_COUNTDOWN"] = n => n.GetCurrentCountDown(),
        ["DAILY_BONUS"] = n => n.GetDailyBonus(),
        ["GET_CHARITY"] = n => n.GetCharity(),
        ["UPDATE_CHARITY"] = n => n.UpdateCharity("Kind | Co", "c-1"),
        ["ADD_USER_SCORE_PA_LB"] = n => n.AddUserScoreLB("Game", 42),
        ["ADD_USER_SCORE_LB"] = n => { n.AddUserScoreLB("Game", 42); n.ConnectToServer(REST.ADD_USER_SCORE_LB); },
        ["TEST"] = n => { n.AddUserScoreLB("Game", 42); n.ConnectToServer(REST.TEST); },
        ["GET_USER_SCORE_PA_LB"] = n => n.GetUserScoreLB("Game"),
        ["ADD_USER_ACHIEVEMENT"] = n => n.AddUserAchievement("Game", "a1,a2"),
        ["GET_USER_ACHIEVEMENT"] = n => n.GetUserAchievement("Game"),
        ["GET_ORVEL_ADS"] = n => n.GetOrvelAdsInfo(),
        ["GET_ORVEL_FS"] = n => n.GetOrvelFreeStuffData(),
    };

    // How a cell is driven: "200:code", "412:code", "failed" (the kind's failure-status handling), "none" (no connection).
    // What it must end in: each dialog's text key then ">", and finally "ok", "ok:payload", "fail(true)", "fail(false)" or "none".
    public static TheoryData<string, string, string> Cells => new()
    {
        { "REGISTER_APP", "200:0", "ok" }, { "REGISTER_APP", "200:1", "err_request>fail(false)" }, { "REGISTER_APP", "412:3", "err_request>fail(false)" },
        { "REGISTER_APP", "failed", "err_problem>fail(false)" }, { "REGISTER_APP", "none", "no_internet>fail(true)" },

        { "REGISTER_EMAIL", "200:0", "ok" }, { "REGISTER_EMAIL", "200:1", "err_email_duplicate>fail(false)" }, { "REGISTER_EMAIL", "200:2", "email_failed>fail(false)" },
        { "REGISTER_EMAIL", "412:6", "err_email_used_by_facebook>fail(false)" }, { "REGISTER_EMAIL", "412:1", "email_invalid>fail(false)" },
        { "REGISTER_EMAIL", "412:3", "email_failed>fail(false)" }, { "REGISTER_EMAIL", "failed", "email_failed>fail(false)" }, { "REGISTER_EMAIL", "none", "no_internet>fail(true)" },

        { "LOGIN_EMAIL", "200:0", "ok" }, { "LOGIN_EMAIL", "200:3", "email_failed>fail(false)" }, { "LOGIN_EMAIL", "412:6", "err_email_used_by_facebook>fail(false)" },
        { "LOGIN_EMAIL", "412:3", "email_failed>fail(false)" }, { "LOGIN_EMAIL", "failed", "email_failed>fail(false)" }, { "LOGIN_EMAIL", "none", "no_internet>fail(true)" },

        { "LOGIN_FB", "200:0", "ok" }, { "LOGIN_FB", "200:3", "facebook_failed>fail(false)" }, { "LOGIN_FB", "412:1", "none" },
        { "LOGIN_FB", "412:3", "facebook_failed>fail(false)" }, { "LOGIN_FB", "failed", "facebook_failed>fail(false)" },

        { "LOGIN_GUEST", "200:0", "ok" }, { "LOGIN_GUEST", "200:3", "err_request>fail(false)" }, { "LOGIN_GUEST", "412:3", "err_request>fail(false)" },
        { "LOGIN_GUEST", "failed", "err_request>fail(false)" }, { "LOGIN_GUEST", "none", "no_internet>fail(true)" },

        { "LOGOUT", "200:0", "ok" }, { "LOGOUT", "200:3", "fail(false)" }, { "LOGOUT", "412:3", "fail(false)" }, { "LOGOUT", "failed", "fail(false)" }, { "LOGOUT", "none", "fail(false)" },
        { "BACKUP", "200:0", "ok" }, { "BACKUP", "200:3", "fail(false)" }, { "BACKUP", "412:3", "fail(false)" }, { "BACKUP", "failed", "fail(false)" }, { "BACKUP", "none", "fail(false)" },

        { "SWITCH_TO_FB", "200:0", "ok" }, { "SWITCH_TO_FB", "200:7", "err_facebook_already_existed>fail(false)" }, { "SWITCH_TO_FB", "200:3", "err_problem>fail(false)" },
        { "SWITCH_TO_FB", "412:1", "none" }, { "SWITCH_TO_FB", "412:7", "err_facebook_already_existed>fail(false)" }, { "SWITCH_TO_FB", "failed", "err_problem>fail(false)" },
        { "SWITCH_TO_FB", "none", "no_internet>fail(true)" },

        { "AGREEMENT", "200:0", "ok" }, { "AGREEMENT", "200:3", "fail(false)" }, { "AGREEMENT", "412:1", "birthday_failed>fail(false)" },
        { "AGREEMENT", "412:2", "birthday_failed>fail(false)" }, { "AGREEMENT", "412:4", "ORVEL.Text.AgeLimit>fail(false)" }, { "AGREEMENT", "412:3", "err_problem>fail(false)" },
        { "AGREEMENT", "failed", "birthday_failed>fail(false)" }, { "AGREEMENT", "none", "no_internet>fail(true)" },

        { "GET_USER_INFO", "200:0", "ok" }, { "GET_USER_INFO", "200:1", "ok" }, { "GET_USER_INFO", "200:2", "fail(true)" }, { "GET_USER_INFO", "412:3", "fail(true)" },
        { "GET_USER_INFO", "failed", "fail(true)" }, { "GET_USER_INFO", "none", "fail(true)" },
        { "GET_USER_START", "200:0", "ok" }, { "GET_USER_START", "200:1", "fail(true)" }, { "GET_USER_START", "412:3", "fail(true)" },
        { "GET_USER_START", "failed", "fail(true)" }, { "GET_USER_START", "none", "fail(true)" },
        { "GET_USER_END", "200:0", "ok" }, { "GET_USER_END", "200:1", "fail(true)" }, { "GET_USER_END", "412:3", "fail(true)" }, { "GET_USER_END", "failed", "fail(true)" }, { "GET_USER_END", "none", "fail(true)" },
        { "GET_USER_POT", "200:0", "ok" }, { "GET_USER_POT", "200:1", "fail(true)" }, { "GET_USER_POT", "412:3", "fail(true)" }, { "GET_USER_POT", "failed", "fail(true)" }, { "GET_USER_POT", "none", "fail(true)" },

        { "RESET_PASSWORD", "200:0", "success_reset_pass>ok" }, { "RESET_PASSWORD", "200:3", "err_cant_find_email>fail(false)" },
        { "RESET_PASSWORD", "412:6", "err_email_used_by_facebook>fail(false)" }, { "RESET_PASSWORD", "412:3", "err_cant_find_email>fail(false)" },
        { "RESET_PASSWORD", "failed", "err_cant_find_email>fail(false)" }, { "RESET_PASSWORD", "none", "no_internet>fail(false)" },

        { "SUBMIT_PUSH_INFO", "200:0", "ok" }, { "SUBMIT_PUSH_INFO", "200:3", "fail(false)" }, { "SUBMIT_PUSH_INFO", "412:3", "fail(false)" },
        { "SUBMIT_PUSH_INFO", "failed", "fail(false)" }, { "SUBMIT_PUSH_INFO", "none", "fail(false)" },
        { "TUTORIAL_SAW", "200:0", "ok" }, { "TUTORIAL_SAW", "200:3", "fail(false)" }, { "TUTORIAL_SAW", "412:3", "fail(false)" }, { "TUTORIAL_SAW", "failed", "fail(false)" }, { "TUTORIAL_SAW", "none", "fail(false)" },
        { "BUNDLE_LOADED", "200:0", "ok" }, { "BUNDLE_LOADED", "200:3", "fail(false)" }, { "BUNDLE_LOADED", "412:3", "fail(false)" }, { "BUNDLE_LOADED", "failed", "fail(false)" }, { "BUNDLE_LOADED", "none", "fail(false)" },
        { "SOCIAL_TEXT", "200:0", "ok" }, { "SOCIAL_TEXT", "200:3", "fail(false)" }, { "SOCIAL_TEXT", "412:3", "fail(false)" }, { "SOCIAL_TEXT", "failed", "fail(false)" }, { "SOCIAL_TEXT", "none", "fail(false)" },

        { "GET_PROD_INFO", "200:0", "ok" }, { "GET_PROD_INFO", "200:1", "version_available>ok" }, { "GET_PROD_INFO", "200:3", "fail(false)" },
        { "GET_PROD_INFO", "412:2", "version_need>none" }, { "GET_PROD_INFO", "412:3", "fail(false)" }, { "GET_PROD_INFO", "failed", "fail(false)" }, { "GET_PROD_INFO", "none", "fail(false)" },
        { "CHECK_APP_VERSION", "200:0", "ok" }, { "CHECK_APP_VERSION", "200:1", "version_available>ok" }, { "CHECK_APP_VERSION", "200:3", "fail(false)" },
        { "CHECK_APP_VERSION", "412:2", "version_need>none" }, { "CHECK_APP_VERSION", "412:3", "fail(false)" }, { "CHECK_APP_VERSION", "failed", "fail(false)" }, { "CHECK_APP_VERSION", "none", "fail(false)" },
        { "GET_BUNDLE", "200:0", "ok" }, { "GET_BUNDLE", "200:1", "version_available>ok" }, { "GET_BUNDLE", "200:3", "fail(false)" },
        { "GET_BUNDLE", "412:2", "version_need>none" }, { "GET_BUNDLE", "412:3", "fail(false)" }, { "GET_BUNDLE", "failed", "fail(false)" }, { "GET_BUNDLE", "none", "fail(false)" },

        { "ADD_CREDIT", "200:0", "ok" }, { "ADD_CREDIT", "200:7", "bonus_invalid_code>fail(false)" }, { "ADD_CREDIT", "200:8", "bonus_already_used>fail(false)" },
        { "ADD_CREDIT", "200:9", "bonus_expired>fail(false)" }, { "ADD_CREDIT", "200:5", "fail(false)" }, { "ADD_CREDIT", "412:1", "fail(false)" },
        { "ADD_CREDIT", "failed", "fail(false)" }, { "ADD_CREDIT", "none", "fail(true)" },
        { "SEND_QUEUED_TICKETS", "200:0", "ok" }, { "SEND_QUEUED_TICKETS", "200:8", "fail(false)" }, { "SEND_QUEUED_TICKETS", "412:3", "fail(false)" },
        { "SEND_QUEUED_TICKETS", "failed", "fail(false)" }, { "SEND_QUEUED_TICKETS", "none", "fail(true)" },
        { "ADD_APP_BONUS_CREDIT", "200:0", "ok" }, { "ADD_APP_BONUS_CREDIT", "200:7", "bonus_invalid_code>fail(false)" }, { "ADD_APP_BONUS_CREDIT", "200:5", "fail(false)" },
        { "ADD_APP_BONUS_CREDIT", "412:3", "fail(false)" }, { "ADD_APP_BONUS_CREDIT", "failed", "fail(false)" }, { "ADD_APP_BONUS_CREDIT", "none", "fail(true)" },
        { "CHECK_BONUS_CREDIT", "200:0", "ok" }, { "CHECK_BONUS_CREDIT", "200:8", "bonus_already_used>fail(false)" }, { "CHECK_BONUS_CREDIT", "200:3", "none" },
        { "CHECK_BONUS_CREDIT", "412:3", "fail(false)" }, { "CHECK_BONUS_CREDIT", "failed", "fail(false)" }, { "CHECK_BONUS_CREDIT", "none", "fail(true)" },

        { "DEPOSIT_BANK", "200:0", "ok" }, { "DEPOSIT_BANK", "200:3", "fail(false)" }, { "DEPOSIT_BANK", "412:7", "fail(false)" },
        { "DEPOSIT_BANK", "failed", "fail(false)" }, { "DEPOSIT_BANK", "none", "no_internet>fail(true)" },
        { "WITHDRAW_BANK", "200:0", "ok" }, { "WITHDRAW_BANK", "200:3", "fail(false)" }, { "WITHDRAW_BANK", "412:7", "fail(false)" },
        { "WITHDRAW_BANK", "failed", "fail(false)" }, { "WITHDRAW_BANK", "none", "no_internet>fail(true)" },
        { "CASH_CLAIM", "200:0", "ok" }, { "CASH_CLAIM", "200:3", "fail(false)" }, { "CASH_CLAIM", "412:3", "fail(false)" }, { "CASH_CLAIM", "failed", "fail(false)" }, { "CASH_CLAIM", "none", "fail(false)" },
        { "TRANSFER_CASH", "200:0", "ok" }, { "TRANSFER_CASH", "200:3", "err_problem>fail(false)" }, { "TRANSFER_CASH", "412:3", "err_problem>fail(false)" },
        { "TRANSFER_CASH", "failed", "err_problem>fail(false)" }, { "TRANSFER_CASH", "none", "no_internet>fail(false)" },
        { "ADD_PENDING_REF", "200:0", "ORVEL.Text.RefThanks>ok" }, { "ADD_PENDING_REF", "200:3", "err_request>fail(false)" }, { "ADD_PENDING_REF", "412:3", "err_request>fail(false)" },
        { "ADD_PENDING_REF", "failed", "err_request>fail(false)" }, { "ADD_PENDING_REF", "none", "no_internet>fail(true)" },
        { "ENTER_REF_CODE", "200:0", "ok" }, { "ENTER_REF_CODE", "200:3", "ref_invalid_code>fail(false)" }, { "ENTER_REF_CODE", "412:2", "ref_already_used>fail(false)" },
        { "ENTER_REF_CODE", "412:3", "ref_self>fail(false)" }, { "ENTER_REF_CODE", "412:4", "ref_already_used>fail(false)" }, { "ENTER_REF_CODE", "412:9", "ref_blank_code>fail(false)" },
        { "ENTER_REF_CODE", "failed", "err_request>fail(false)" }, { "ENTER_REF_CODE", "none", "no_internet>fail(true)" },
        { "ENTER_REF_CODE+fbid", "200:3", "fail(false)" }, { "ENTER_REF_CODE+fbid", "412:3", "fail(false)" }, { "ENTER_REF_CODE+fbid", "412:9", "fail(false)" }, { "ENTER_REF_CODE+fbid", "none", "fail(false)" },
        { "GET_EARNED_LISTS", "200:0", "ok" }, { "GET_EARNED_LISTS", "200:3", "err_request>fail(false)" }, { "GET_EARNED_LISTS", "412:3", "err_request>fail(false)" },
        { "GET_EARNED_LISTS", "failed", "err_request>fail(false)" }, { "GET_EARNED_LISTS", "none", "no_internet>fail(true)" },
        { "GET_REF_EARNED_LISTS", "200:3", "err_request>fail(false)" }, { "GET_REF_EARNED_LISTS", "none", "no_internet>fail(true)" },
        { "GET_REF_PENDING_LISTS", "200:0", "ok" }, { "GET_REF_PENDING_LISTS", "412:3", "err_request>fail(false)" }, { "GET_REF_PENDING_LISTS", "none", "no_internet>fail(true)" },

        { "GET_ACTIVE_POT", "200:0", "ok" }, { "GET_ACTIVE_POT", "200:3", "err_no_pot>fail(false)" }, { "GET_ACTIVE_POT", "200:5", "fail(false)" },
        { "GET_ACTIVE_POT", "412:3", "fail(true)" }, { "GET_ACTIVE_POT", "failed", "fail(true)" }, { "GET_ACTIVE_POT", "none", "fail(true)" },
        { "GET_AVERAGE_TICKET", "200:0", "ok" }, { "GET_AVERAGE_TICKET", "200:3", "fail(false)" }, { "GET_AVERAGE_TICKET", "412:3", "fail(false)" },
        { "GET_AVERAGE_TICKET", "failed", "fail(false)" }, { "GET_AVERAGE_TICKET", "none", "fail(false)" },
        { "GET_WINNER", "200:0", "ok" }, { "GET_WINNER", "200:3", "fail(true)" }, { "GET_WINNER", "412:3", "fail(true)" }, { "GET_WINNER", "failed", "fail(true)" }, { "GET_WINNER", "none", "fail(true)" },
        { "LIKE_WINNER", "200:0", "none" }, { "LIKE_WINNER", "200:3", "fail(false)" }, { "LIKE_WINNER", "412:3", "fail(false)" }, { "LIKE_WINNER", "failed", "fail(false)" }, { "LIKE_WINNER", "none", "fail(false)" },
        { "ADD_AND_ACTIVATE_BOOSTER", "200:0", "ok" }, { "ADD_AND_ACTIVATE_BOOSTER", "200:2", "ok" }, { "ADD_AND_ACTIVATE_BOOSTER", "200:1", "err_booster_act>fail(true)" },
        { "ADD_AND_ACTIVATE_BOOSTER", "412:5", "ORVEL.Text.PurchaseNotValid>fail(true)" }, { "ADD_AND_ACTIVATE_BOOSTER", "412:3", "err_request>fail(true)" },
        { "ADD_AND_ACTIVATE_BOOSTER", "failed", "err_request>fail(true)" }, { "ADD_AND_ACTIVATE_BOOSTER", "none", "fail(true)" },
        { "GET_ACTIVE_BOOSTER_SIMPLE", "200:0", "ok" }, { "GET_ACTIVE_BOOSTER_SIMPLE", "200:3", "err_request>fail(true)" }, { "GET_ACTIVE_BOOSTER_SIMPLE", "412:3", "err_request>fail(true)" },
        { "GET_ACTIVE_BOOSTER_SIMPLE", "failed", "err_request>fail(true)" }, { "GET_ACTIVE_BOOSTER_SIMPLE", "none", "fail(true)" },
        { "GET_CURRENT_COUNTDOWN", "200:0", "ok" }, { "GET_CURRENT_COUNTDOWN", "200:3", "fail(true)" }, { "GET_CURRENT_COUNTDOWN", "412:3", "fail(true)" },
        { "GET_CURRENT_COUNTDOWN", "failed", "fail(true)" }, { "GET_CURRENT_COUNTDOWN", "none", "fail(true)" },
        { "DAILY_BONUS", "200:0", "ok" }, { "DAILY_BONUS", "200:3", "err_problem>fail(false)" }, { "DAILY_BONUS", "412:2", "ok:DAILY_USED" },
        { "DAILY_BONUS", "412:3", "err_problem>fail(false)" }, { "DAILY_BONUS", "failed", "err_problem>fail(false)" }, { "DAILY_BONUS", "none", "no_internet>fail(true)" },
        { "GET_CHARITY", "200:0", "ok" }, { "GET_CHARITY", "200:3", "fail(false)" }, { "GET_CHARITY", "412:3", "fail(false)" }, { "GET_CHARITY", "failed", "fail(false)" }, { "GET_CHARITY", "none", "fail(true)" },
        { "UPDATE_CHARITY", "200:0", "charity_support>none" }, { "UPDATE_CHARITY", "200:3", "fail(false)" }, { "UPDATE_CHARITY", "412:3", "fail(false)" },
        { "UPDATE_CHARITY", "failed", "err_problem>fail(false)" }, { "UPDATE_CHARITY", "none", "no_internet>fail(true)" },
        { "ADD_USER_SCORE_PA_LB", "200:0", "ok" }, { "ADD_USER_SCORE_PA_LB", "200:3", "fail(false)" }, { "ADD_USER_SCORE_PA_LB", "412:1", "fail(false)" },
        { "ADD_USER_SCORE_PA_LB", "412:3", "fail(false)" }, { "ADD_USER_SCORE_PA_LB", "failed", "fail(false)" }, { "ADD_USER_SCORE_PA_LB", "none", "fail(false)" },
        { "ADD_USER_SCORE_LB", "200:0", "ok" }, { "ADD_USER_SCORE_LB", "412:1", "fail(false)" }, { "TEST", "200:0", "ok" }, { "TEST", "200:3", "fail(false)" },
        { "GET_USER_SCORE_PA_LB", "200:0", "ok" }, { "GET_USER_SCORE_PA_LB", "200:3", "fail(false)" }, { "GET_USER_SCORE_PA_LB", "412:1", "fail(false)" },
        { "GET_USER_SCORE_PA_LB", "failed", "fail(false)" }, { "GET_USER_SCORE_PA_LB", "none", "fail(false)" },
        { "ADD_USER_ACHIEVEMENT", "200:0", "ok" }, { "ADD_USER_ACHIEVEMENT", "200:3", "fail(false)" }, { "ADD_USER_ACHIEVEMENT", "412:1", "fail(false)" },
        { "ADD_USER_ACHIEVEMENT", "failed", "fail(false)" }, { "ADD_USER_ACHIEVEMENT", "none", "fail(false)" },
        { "GET_USER_ACHIEVEMENT", "200:0", "ok" }, { "GET_USER_ACHIEVEMENT", "200:3", "fail(false)" }, { "GET_USER_ACHIEVEMENT", "412:3", "fail(false)" },
        { "GET_USER_ACHIEVEMENT", "failed", "fail(false)" }, { "GET_USER_ACHIEVEMENT", "none", "fail(false)" },
        { "GET_ORVEL_ADS", "200:0", "ok" }, { "GET_ORVEL_ADS", "200:3", "none" }, { "GET_ORVEL_ADS", "412:3", "fail(false)" },
        { "GET_ORVEL_ADS", "failed", "fail(false)" }, { "GET_ORVEL_ADS", "none", "fail(false)" },
        { "GET_ORVEL_FS", "200:0", "ok" }, { "GET_ORVEL_FS", "200:3", "none" }, { "GET_ORVEL_FS", "412:3", "fail(false)" },
        { "GET_ORVEL_FS", "failed", "fail(false)" }, { "GET_ORVEL_FS", "none", "fail(false)" },
    };

    /// <summary>A payload each kind can take as accepted.</summary>
    private static string PayloadFor(string kind) => kind switch
    {
        "REGISTER_APP" => "{\"appId\":\"app-9\",\"token\":\"tok-9\"}",
        "GET_AVERAGE_TICKET" => "\"12.5\"",
        "SOCIAL_TEXT" or "GET_ACTIVE_POT" => "[]",
        _ => "\"ok\"",
    };

    /// <summary>
    /// Runs one cell and returns its trace. For example, ADD_CREDIT with "200:7" opens the
    /// bonus_invalid_code dialog and then fails with a false flag, which gives
    /// "bonus_invalid_code&gt;fail(false)". The order of steps matters: the fixture is registered,
    /// the request is created, the callbacks are replaced, and only then is the cell applied, so
    /// that an outcome reported at once is still seen. A kind missing from Operations throws at the
    /// lookup instead of producing a trace.
    /// </summary>
    internal static string Drive(NetFixture f, string kind, string cell)
    {
        f.Register();
        // Plugged in before the operation runs, because the social kinds LOGIN_FB and SWITCH_TO_FB
        // need an account to build their request from. It is set for all kinds, which keeps the
        // setup the same for every row.
        NetServices.Account = new FbAccount();
        Operations[kind](f.Facade);
        // Kept in a local variable because pressing a dialog button later may start another
        // request, and f.Last would then point to that one.
        var request = f.Last;
        // Stays "none" when neither callback runs, which is a real expectation for some cells. An
        // accepted LIKE_WINNER and LOGIN_FB with "412:1" both end without a callback.
        var outcome = "none";
        // Plain assignment replaces the handler that was there, so the facade does not react to
        // the result. A payload of "ok" is reported as "ok" and anything else as "ok:" plus its
        // text, which is how DAILY_BONUS with "412:2" shows that it passes on DAILY_USED instead
        // of the server's payload. The four named kinds are given other payloads by PayloadFor, so
        // for them any accepted payload counts as "ok".
        request.OnCallSucceed = (_, payload) => outcome = payload == "ok" || kind is "REGISTER_APP" or "GET_AVERAGE_TICKET" or "SOCIAL_TEXT" or "GET_ACTIVE_POT"
            ? "ok" : "ok:" + payload;
        // The flag is part of the expected text because the same kind can fail both ways:
        // REGISTER_APP gives false for a refused request and true without a connection.
        request.OnCallFailed = (_, flag) => outcome = flag ? "fail(true)" : "fail(false)";

        // The split decides the form: "failed" and "none" give one part, and "200:7" gives the two
        // parts status and code. Text of any other shape matches no branch and leaves the outcome
        // at "none", so a new form of cell needs its own case here.
        switch (cell.Split(':'))
        {
            // No status number is given in the cell: the request itself picks a status that it
            // treats as a failure. This keeps the table free of the differences between kinds.
            case ["failed"]: request.DriveFailedStatus(); break;
            // Stands for a missing connection. No reply is handed over, so neither a status nor a
            // code plays a part in what follows.
            case ["none"]: request.RetryCall(); break;
            case [var status, var code]:
                // Builds the server's two-element reply. For ADD_CREDIT with "200:7" the text is
                // [{"code":7},"ok"] with status 200. The payload is sent with refusals as well, so
                // the status and code alone must decide the result.
                request.SetData("[{\"code\":" + code + "}," + PayloadFor(kind) + "]", int.Parse(status, CultureInfo.InvariantCulture));
                break;
        }
        var trail = "";
        // The count is read again on each pass, so a dialog opened by a button press is handled
        // too. The limit of four presses ends the loop if dialogs keep opening one another. Rows
        // without a dialog skip the loop, and their trace is just the outcome.
        for (var pressed = 0; pressed < f.Dialogs.Opened.Count && pressed < 4; pressed++)
        {
            var dialog = f.Dialogs.Opened[pressed];
            // The key is added before the button is pressed, so the trace lists dialogs in the
            // order they opened. The ">" after each key also separates the last dialog from the
            // outcome.
            trail += dialog.Key + ">";
            // A dialog may have no first button; it is then only noted in the trace. Only the
            // first button is ever pressed, so the table says nothing about what a second button
            // does.
            dialog.Button1?.Invoke("");
        }
        // The outcome is read after all the presses, so a callback that runs only when a button is
        // pressed still counts. If callbacks run more than once, the last one decides.
        return trail + outcome;
    }

    [Theory]
    [MemberData(nameof(Cells))]
    public void Every_cell_ends_as_its_table_says(string kind, string cell, string expected)
    {
        // Each row gets its own fixture, disposed at the end of the row, so the dialogs and the
        // latest request of one row cannot appear in the trace of another.
        using var f = new NetFixture();
        // The whole trace is compared as one text. An extra dialog, a missing one, a changed order
        // or a different flag therefore all fail the row, and the message shows both traces side
        // by side.
        Assert.Equal(expected, Drive(f, kind, cell));
    }

    /// <summary>
    /// Guards the table against a growing enum: a name added to REST fails here until it has at
    /// least one row. It does not check that a kind has a row for each form of cell, so leaving out
    /// "none" or "failed" for a new kind goes unnoticed by this test.
    /// </summary>
    [Fact]
    public void Every_kind_has_cells_in_the_table()
    {
        // The part after "+" is cut off, so ENTER_REF_CODE+fbid counts as ENTER_REF_CODE. The set
        // also folds the many rows of a kind into one entry.
        var covered = Cells.Select(row => (string)row[0]).Select(k => k.Split('+')[0]).ToHashSet();
        // These two names are left out because Operations has no call for them. Any other name
        // without a call has to be added here or be given an entry there and rows in the table.
        var kinds = Enum.GetNames<REST>().Where(k => k is not "NONE" and not "GET_REF_INFO");
        // Compares the missing names with an empty list instead of checking a count, so a failure
        // prints which kinds lack rows. The check runs in one direction only: a kind in the table
        // that REST does not know is not reported.
        Assert.Equal([], kinds.Except(covered).ToArray());
    }
}
