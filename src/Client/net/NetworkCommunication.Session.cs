using System.Globalization;
using DIVevo;

namespace ORVEL;

// The session answers (SessionAnswers), offered by the facade under their names.
public sealed partial class NetworkCommunication
{
    /// <summary>Stored: the enciphered last-update text of the server's user record.</summary>
    public const string LastUpdateKey = "kx-lst";
    /// <summary>The culture of the stored draw date and of the server's time text.</summary>
    public static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    private SessionAnswers? _answers;
    private SessionAnswers Answers => _answers ??= new(this);

    /// <summary>Applies a session answer: its sections in document order, until the session expires.</summary>
    public void CheckUserInfo(string data) => Answers.CheckUserInfo(data);

    /// <summary>Applies one section of a session answer; an unknown key does nothing.</summary>
    public void SetAllData(string key, string data) => Answers.SetAllData(key, data);

    /// <summary>The stored draw date (en-US text) becomes the scheduled draw date when it parses.</summary>
    public void SetConstantScheduledDrawDate(string lastScheduledDrawDateStr) => Answers.SetConstantScheduledDrawDate(lastScheduledDrawDateStr);

    /// <summary>Stores the next draw date and keeps it as the scheduled draw date.</summary>
    public void SetNewDrawDate(string lastScheduledDrawDateStr, bool setNewDrawTime) => Answers.SetNewDrawDate(lastScheduledDrawDateStr, setNewDrawTime);

    /// <summary>Replaces the pots; a list with a draw time that does not parse leaves the pots as they were.</summary>
    public void AddPot(PotData[] potData, bool callCountdown) => Answers.AddPot(potData, callCountdown);

    /// <summary>Sets the active booster from an activation answer, the offline snapshot or a booster summary.</summary>
    public void SetBooster(bool isActivate, string data) => Answers.SetBooster(isActivate, data);

    /// <summary>Turns the winners answer into winners and raises <see cref="OnWinnersReceived"/>.</summary>
    public void SetWinnerLists(string responseData) => Answers.SetWinnerLists(responseData);

    /// <summary>Applies the product information: the score-event factor, the server time and the offer ids.</summary>
    public void SetProductInformation(string data) => Answers.SetProductInformation(data);

    /// <summary>Applies a login answer: the identities, the login kind, the terms flag and the tutorial state.</summary>
    public void LoginGameSucceed(string dataSection, bool isFB) => Answers.LoginGameSucceed(dataSection, isFB);

    /// <summary>Applies the answer of linking the account to the social login.</summary>
    public void SetSwitchToFacebook(string responseData) => Answers.SetSwitchToFacebook(responseData);

    public void ReturnToEmail() => Answers.ReturnToEmail();
    public void ReturnToLoginChoice() => Answers.ReturnToLoginChoice();
    public void ReturnToRegisterChoice() => Answers.ReturnToRegisterChoice();
}
