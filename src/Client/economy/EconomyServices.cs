namespace ORVEL;

/// <summary>
/// The economy side the server client uses: the pots, the boosters, the offline snapshot, the profile's
/// referral state, the cash balances, the house-ad list and the free-stuff offer list.
/// </summary>
public sealed class EconomyServices : INetEconomy
{
    public string? CurrentPotId => Pots.Instance.CurrentPot.PotId;

    public void SetAverageTicket(int average) => Pots.Instance.AvgTicket = average;

    public void UseSnapshotPots() => OfflineCache.Instance.RestorePots();

    public void ClearSnapshot() => OfflineCache.Instance.ClearData(Constants.OFF_LINE_ENCRYPT);

    public void ActivateOfflineBooster(int boosterType)
    {
        BoosterManager.Instance.ActiveBooster = Booster.Offline((BoosterType)boosterType);
        OfflineCache.Instance.SaveBoosterOnly(Constants.OFF_LINE_ENCRYPT);
    }

    public void SetReferralUsed() => PlayerProfile.refUsed = true;

    /// <summary>
    /// The referral bonus: the profile's ticket count (the snapshot's when the strip does not trust the
    /// profile's) plus the tickets per accepted referral becomes the profile's count; the snapshot is saved
    /// and the strip redraws its count.
    /// </summary>
    public void AddReferralTickets()
    {
        var count = EconomyCipher.DecryptLong(PlayerProfile.DrawPoints);
        if (!CreditHooks.CheckTicketSync(count, -1))
            count = EconomyCipher.DecryptLong(OfflineCache.Instance.Data.DrawPoints);
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(count + Constants.INVITE_TICKET_AMOUNT);
        OfflineCache.Instance.Save(Constants.OFF_LINE_ENCRYPT);
        CreditHooks.UpdateTicketOnly(true);
    }

    /// <summary>The whole cash balance becomes the requested withdrawal; the claim sends it to the cash e-mail.</summary>
    public (string Email, string Amount) PrepareCashClaim()
    {
        var cash = Constants.CASH_DATA;
        cash.SetCashWithDraw(cash.CashBalanceAmount);
        return (cash.CashEmail, cash.CashBalanceText);
    }

    /// <summary>The house-ad ids sent with the house-ads request.</summary>
    public string HouseAdIds => OrvelAdsManager.Existing?.GetAdIdsStringList() ?? "";

    /// <summary>The product information's house-ad list reaches the house-ad manager.</summary>
    public void SetHouseAdList(string data)
    {
        if (Engine.World.HasCurrent) OrvelAdsManager.Instance.SetAdListData(data);
    }

    /// <summary>The free-stuff offer ids sent with the offer-data request.</summary>
    public string FreeStuffIds => OrvelFreeStuffManager.Existing?.GetIdsStringList() ?? "";

    /// <summary>The product information's free-stuff offer ids reach the free-stuff manager.</summary>
    public void SetFreeStuffList(string data)
    {
        if (Engine.World.HasCurrent) OrvelFreeStuffManager.Instance.SetAdListData(data);
    }
}
