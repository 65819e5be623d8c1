namespace ORVEL;

/// <summary>Credit queue, pots, boosters, offline snapshot, cash and house ads.</summary>
public interface INetEconomy
{
    /// <summary>The current pot's id, or null when none is known.</summary>
    string? CurrentPotId => null;
    void SetAverageTicket(int average) { }
    /// <summary>Adds the referral bonus to the ticket count, saves the snapshot and redraws the strip.</summary>
    void AddReferralTickets() { }
    /// <summary>Marks the profile's referral as used.</summary>
    void SetReferralUsed() { }
    /// <summary>Takes the pots from the offline snapshot after a failed start read.</summary>
    void UseSnapshotPots() { }
    void ClearSnapshot() { }
    /// <summary>Activates a booster locally while offline (value of the booster kind).</summary>
    void ActivateOfflineBooster(int boosterType) { }
    /// <summary>Stores the whole cash balance as the requested withdrawal; returns the cash e-mail and the balance text.</summary>
    (string Email, string Amount) PrepareCashClaim() => ("", "");
    string HouseAdIds => "";
    string FreeStuffIds => "";
    /// <summary>The house-ad manager takes the product information's ad id list.</summary>
    void SetHouseAdList(string data) { }
    /// <summary>The free-stuff manager takes the product information's offer list.</summary>
    void SetFreeStuffList(string data) { }
}
