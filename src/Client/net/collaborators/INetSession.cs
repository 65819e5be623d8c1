namespace ORVEL;

/// <summary>The session answers: parsing the payloads of accepted calls into the app's state.</summary>
public interface INetSession
{
    void LoginGameSucceed(string payload, bool isFacebook) { }
    void SetSwitchToFacebook(string payload) { }
    void SetAllData(string section, string payload) { }
    /// <summary>Stores the parsed active pots (replacing the list).</summary>
    void AddPots(IReadOnlyList<DIVevo.PotData> pots) { }
    void SetWinnerLists(string payload) { }
    void ReturnToEmail() { }
    void ReturnToLoginChoice() { }
    void ReturnToRegisterChoice() { }
    void SetBooster(bool activated, string payload) { }
    void CheckUserInfo(string payload) { }
    void SetProductInformation(string payload) { }
}
