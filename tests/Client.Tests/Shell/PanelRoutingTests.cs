/*
 * Pins the routing decisions of PanelManager as tables: whether the current panel closes to the
 * queue, whether the next one opens from it, and which panel opens when a requested screen is
 * switched off. The functions are static and take their inputs as arguments, so no host or scene
 * is built. How the resulting moves look on screen is tested with live panels in
 * PanelTransitionTests.
 */
using ORVEL;

namespace Client.Tests.Shell;

public sealed class PanelRoutingTests
{
    /// <summary>
    /// The queue pairs form a tree, and each link is listed both ways: going down closes the parent
    /// to the queue (true, false), going back opens it from there (false, true). The last rows jump
    /// a level, as GAME_SELECTION to SETTINGS does, or join panels with no direct link, as SETTINGS
    /// to LANGUAGE does, and use no queue.
    /// </summary>
    public static TheoryData<PANEL, PANEL, bool, bool> Pairs => new()
    {
        // current, next, current closes to the queue, next opens from the queue (single-game build)
        { PANEL.GAME_SELECTION, PANEL.WINNERS, true, false },
        { PANEL.GAME_SELECTION, PANEL.FREE_STUFF, true, false },
        { PANEL.GAME_SELECTION, PANEL.ACCOUNT, true, false },
        { PANEL.GAME_SELECTION, PANEL.INVITE_STATUS, true, false },
        { PANEL.GAME_SELECTION, PANEL.BANK, true, false },
        { PANEL.WINNERS, PANEL.GAME_SELECTION, false, true },
        { PANEL.FREE_STUFF, PANEL.GAME_SELECTION, false, true },
        { PANEL.ACCOUNT, PANEL.GAME_SELECTION, false, true },
        { PANEL.INVITE_STATUS, PANEL.GAME_SELECTION, false, true },
        { PANEL.BANK, PANEL.GAME_SELECTION, false, true },
        { PANEL.ACCOUNT, PANEL.SETTINGS, true, false },
        { PANEL.ACCOUNT, PANEL.INVITE_FRIENDS, true, false },
        { PANEL.ACCOUNT, PANEL.LANGUAGE, true, false },
        { PANEL.SETTINGS, PANEL.ACCOUNT, false, true },
        { PANEL.INVITE_FRIENDS, PANEL.ACCOUNT, false, true },
        { PANEL.LANGUAGE, PANEL.ACCOUNT, false, true },
        { PANEL.INVITE_FRIENDS, PANEL.INVITE_BUTTONS, true, false },
        { PANEL.INVITE_BUTTONS, PANEL.INVITE_FRIENDS, false, true },
        { PANEL.WINNERS, PANEL.WINNER, true, false },
        { PANEL.WINNER, PANEL.WINNERS, false, true },
        // any other pair moves normally
        { PANEL.GAME_SELECTION, PANEL.SETTINGS, false, false },
        { PANEL.SETTINGS, PANEL.LANGUAGE, false, false },
        { PANEL.WINNER, PANEL.GAME_SELECTION, false, false },
        { PANEL.INVITE_BUTTONS, PANEL.ACCOUNT, false, false },
        { PANEL.LOGIN_CHOICE, PANEL.GAME_SELECTION, false, false },
        { PANEL.BANK, PANEL.ACCOUNT, false, false },
    };

    /// <summary>
    /// Both functions are asked about each row, so a pair must also be refused in the other
    /// direction: GAME_SELECTION to BANK closes to the queue and must not open from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void Queue_pairs_of_the_single_game_build(PANEL current, PANEL next, bool toQueue, bool fromQueue)
    {
        Assert.Equal(toQueue, PanelManager.ClosesToQueue(current, next, singleGame: true));
        Assert.Equal(fromQueue, PanelManager.OpensFromQueue(current, next, singleGame: true));
    }

    /// <summary>
    /// With singleGame true the first pair closes to the queue and the second opens from it. Here
    /// both answers are false, so the flag alone makes the difference.
    /// </summary>
    [Theory]
    [InlineData(PANEL.GAME_SELECTION, PANEL.ACCOUNT)]
    [InlineData(PANEL.BANK, PANEL.GAME_SELECTION)]
    public void The_game_selection_pairs_belong_to_the_single_game_build(PANEL current, PANEL next)
    {
        Assert.False(PanelManager.ClosesToQueue(current, next, singleGame: false));
        Assert.False(PanelManager.OpensFromQueue(current, next, singleGame: false));
    }

    /// <summary>
    /// Each flag acts on its own panels: hide on LOGIN_CHOICE and ORVEL_VORTEX, noWallet on
    /// INVITE_STATUS, noInvite on INVITE_FRIENDS. The rows that keep the asked panel set the other
    /// two flags, to show that these have no effect on it. ACCOUNT stays with all three set.
    /// </summary>
    [Theory]
    [InlineData(PANEL.LOGIN_CHOICE, true, false, false, PANEL.GAME_SELECTION)]
    [InlineData(PANEL.ORVEL_VORTEX, true, false, false, PANEL.GAME_SELECTION)]
    [InlineData(PANEL.LOGIN_CHOICE, false, true, true, PANEL.LOGIN_CHOICE)]
    [InlineData(PANEL.INVITE_STATUS, false, true, false, PANEL.GAME_SELECTION)]
    [InlineData(PANEL.INVITE_STATUS, true, false, true, PANEL.INVITE_STATUS)]
    [InlineData(PANEL.INVITE_FRIENDS, false, false, true, PANEL.GAME_SELECTION)]
    [InlineData(PANEL.INVITE_FRIENDS, true, true, false, PANEL.INVITE_FRIENDS)]
    [InlineData(PANEL.ACCOUNT, true, true, true, PANEL.ACCOUNT)]
    public void Switched_off_screens_open_the_game_selection(PANEL asked, bool hide, bool noWallet, bool noInvite, PANEL opened)
        => Assert.Equal(opened, PanelManager.Remap(asked, hide, noWallet, noInvite));
}
