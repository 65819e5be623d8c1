using Engine;

namespace ORVEL;

/// <summary>Who makes a panel from its template.</summary>
public enum PanelMaker
{
    /// <summary>The panel manager, when it starts: the lobby's first screen, and the game-over panel that the
    /// game behind the lobby holds from its own start.</summary>
    LobbyAtStart,
    /// <summary>The panel manager, for the lobby of both editions, when the panel is first opened or looked up.</summary>
    Lobby,
    /// <summary>The panel manager, only while the mini-game configuration hides the platform.</summary>
    LobbyWhenPlatformHidden,
    /// <summary>The game's scene, from the game's bundle, when a play starts.</summary>
    GameScene,
}

/// <summary>One full-screen panel: the type it claims, its template's name under the panel folder, its builder
/// and who makes it.</summary>
public sealed record PanelTemplate(PANEL Type, string Name, Func<Transform?, GameObject> Build, PanelMaker MadeBy = PanelMaker.Lobby)
{
    public string Path => PanelManager.PANEL_TEMPLATE_FOLDER + Name;
}

/// <summary>
/// Every full-screen panel, one entry each. The table's order is the panels' order under the device panel,
/// which is also the order they draw in (until a panel opens: that one moves in front); a panel the panel
/// manager makes after the start takes its place in that order.
/// </summary>
public static class PanelTemplates
{
    static PanelTemplates() => StaticState.Register(typeof(PanelTemplates));

    internal static readonly PanelTemplate[] All =
    [
        new(PANEL.AGREEMENT, "Agreement_MiniGame", AccountTemplates.BuildAgreement),
        new(PANEL.LOGIN_EMAIL, "EmailLogin_MiniGame", AccountTemplates.BuildEmailLogin),
        new(PANEL.REGISTER_EMAIL, "EmailRegister_MiniGame", AccountTemplates.BuildEmailRegister),
        new(PANEL.FIRST_TUTORIAL, LobbyTemplates.FirstTutorialPanel, LobbyTemplates.BuildFirstTutorial),
        new(PANEL.GAME_SELECTION, LobbyTemplates.GameSelectionPanel, LobbyTemplates.BuildGameSelection, PanelMaker.LobbyAtStart),
        new(PANEL.LOGIN_GUEST, "GuestLogin_MiniGame", AccountTemplates.BuildGuestLogin),
        new(PANEL.LOGIN_CHOICE, "LoginChoice_MiniGame", AccountTemplates.BuildLoginChoice),
        new(PANEL.ORVEL_VORTEX, OrvelVortex.PanelName, RevealTemplate.BuildPanel),
        new(PANEL.FORGOT, "ForgotPassword_MiniGame", AccountTemplates.BuildForgot),
        new(PANEL.REGISTER_CHOICE, "RegisterChoice_MiniGame", AccountTemplates.BuildRegisterChoice),
        new(PANEL.GUEST_REGISTER_EMAIL, "GuestEmailRegister_MiniGame", AccountTemplates.BuildGuestEmailRegister),
        new(PANEL.SETTINGS, "Settings_MiniGame", AccountTemplates.BuildSettings),
        new(PANEL.LANGUAGE, "Language_MiniGame", AccountTemplates.BuildLanguage),
        new(PANEL.ACCOUNT, AccountMenuTemplates.AccountPanel, AccountMenuTemplates.BuildAccount),
        new(PANEL.DELETE_ACCOUNT, "DeleteAccount_MiniGame", AccountMenuTemplates.BuildDeleteAccount),
        new(PANEL.INVITE_FRIENDS, "InviteFriends_MiniGame", AccountMenuTemplates.BuildInviteFriends),
        new(PANEL.INVITE_BUTTONS, "InviteButtons_MiniGame", AccountMenuTemplates.BuildInviteButtons),
        new(PANEL.CONTACT_LIST, "ContactList_MiniGame", AccountMenuTemplates.BuildContactList),
        new(PANEL.GAMEOVER, SessionTemplates.GameoverPanel, SessionTemplates.BuildGameover, PanelMaker.LobbyAtStart),
        new(PANEL.PAUSE, SessionTemplates.PausePanel, SessionTemplates.BuildPause),
        new(PANEL.BANK, "Bank_MiniGame", EconomyTemplates.BuildBank),
        new(PANEL.CHARITY_INFO, "CharityInfo_MiniGame", EconomyTemplates.BuildCharityInfo),
        new(PANEL.CHARITY_PICK, "CharityPick_MiniGame", EconomyTemplates.BuildCharityPick),
        new(PANEL.CHARTIY_SCROLL, "CharityScroll_MiniGame", EconomyTemplates.BuildCharityScroll),
        new(PANEL.INVITE_STATUS, "InviteStatus_MiniGame", EconomyTemplates.BuildWallet),
        new(PANEL.FREE_STUFF, "FreeStuff_MiniGame", FreeStuffTemplates.BuildPanel),
        new(PANEL.WINNERS, WinnersTemplates.ListPanel, WinnersTemplates.BuildList),
        new(PANEL.WINNER, WinnersTemplates.DetailPanel, WinnersTemplates.BuildDetail),
        new(PANEL.HIGHSCORE, SessionTemplates.HighscorePanel, SessionTemplates.BuildHighscore, PanelMaker.LobbyWhenPlatformHidden),
        new(PANEL.GAME_TITLE, SessionTemplates.TitlePanel, SessionTemplates.BuildTitle, PanelMaker.GameScene),
    ];

    private static int _registered;

    /// <summary>Registers every panel's template under the panel folder, once.</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var panel in All) Resources.RegisterTemplate(panel.Path, panel.Build);
    }
}
