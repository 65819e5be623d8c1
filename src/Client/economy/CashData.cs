namespace ORVEL;

/// <summary>
/// The player's cash programme: the balance tickets were converted into, what is being paid,
/// what was paid, the payment address and the server's conversion constants. Every number is
/// held only as the stored-value cipher's text. Amounts are worked out in decimal, so no cent
/// is lost to binary fractions, and their texts are culture-invariant ("12.5").
/// </summary>
public sealed class CashData
{
    private const decimal DefaultConstantAmount = 0.1m;

    private string? _cashEmail;
    private string? _cashBalance;
    private string? _cashedoutBalance;
    private string? _pendingBalance;
    private string? _cashConAmt;
    private string? _cashConTkt;
    private string? _cashWithDrawAmt;

    /// <summary>A record with nothing set: e-mail "", balances 0, 0.1 per conversion, 0 tickets per conversion.</summary>
    public CashData() { }

    public CashData(float cashBalance, float cashedoutBalance, float pendingBalance, float cashConAmt,
        string? cashEmail, float cashWithDraw, long cashConTkt)
        : this(ToAmount(cashBalance), ToAmount(cashedoutBalance), ToAmount(pendingBalance), ToAmount(cashConAmt),
            cashEmail, ToAmount(cashWithDraw), cashConTkt)
    { }

    public CashData(decimal cashBalance, decimal cashedoutBalance, decimal pendingBalance, decimal cashConAmt,
        string? cashEmail, decimal cashWithDraw, long cashConTkt)
    {
        _cashBalance = Encrypt(cashBalance);
        _cashedoutBalance = Encrypt(cashedoutBalance);
        _pendingBalance = Encrypt(pendingBalance);
        _cashConAmt = Encrypt(cashConAmt);
        _cashEmail = cashEmail;
        _cashWithDrawAmt = Encrypt(cashWithDraw);
        _cashConTkt = EconomyCipher.Encrypt(cashConTkt);
    }

    /// <summary>
    /// The record of a user record from the server: its balances and conversion constants, its
    /// cash address or, when that is empty, the profile's e-mail, and no claim in progress.
    /// </summary>
    public static CashData FromUserInfo(in DIVevo.UserInfo user, string? profileEmail) =>
        new(user.cashBalance, user.cashedoutBalance, user.pendingBalance, user.cashConAmt,
            string.IsNullOrEmpty(user.cashEmail) ? profileEmail : user.cashEmail, 0f, user.cashConTkt);

    // ---- the amounts, exact ----
    public decimal CashBalanceAmount => Read(_cashBalance, 0m);
    public decimal CashedOutBalanceAmount => Read(_cashedoutBalance, 0m);
    public decimal PendingBalanceAmount => Read(_pendingBalance, 0m);
    public decimal CashConstantAmountValue => Read(_cashConAmt, DefaultConstantAmount);
    /// <summary>Dollars of the claim in progress (0 when none was set).</summary>
    public decimal CashWithDrawAmount => Read(_cashWithDrawAmt, 0m);

    // ---- the amounts as the callers display them ----
    public float CashBalance => (float)CashBalanceAmount;
    public float CashedOutBalance => (float)CashedOutBalanceAmount;
    public float PendingBalance => (float)PendingBalanceAmount;
    public float CashConstantAmount => (float)CashConstantAmountValue;

    /// <summary>Tickets taken per conversion; 0 when none was set.</summary>
    public long CashConstantTicket => EconomyCipher.DecryptLong(_cashConTkt);

    /// <summary>The address payments go to; "" when none is set.</summary>
    public string CashEmail
    {
        get => string.IsNullOrEmpty(_cashEmail) ? "" : _cashEmail;
        set => _cashEmail = value;
    }

    /// <summary>The cash balance as the text a claim sends (and hashes): invariant, no trailing zeros, e.g. "12.5".</summary>
    public string CashBalanceText => EconomyCipher.Text(CashBalanceAmount);

    /// <summary>The claim in progress as its text, e.g. "12.5".</summary>
    public string CashWithDrawText => EconomyCipher.Text(CashWithDrawAmount);

    public void SetCashWithDraw(float w) => SetCashWithDraw(ToAmount(w));

    public void SetCashWithDraw(decimal w) => _cashWithDrawAmt = Encrypt(w);

    /// <summary>The claim in progress leaves the balance and joins the amount being paid.</summary>
    public void UpdateCashData()
    {
        var w = CashWithDrawAmount;
        _cashBalance = Encrypt(CashBalanceAmount - w);
        _pendingBalance = Encrypt(w + PendingBalanceAmount);
    }

    public void AddCashBalance(float a) => AddCashBalance(ToAmount(a));

    public void AddCashBalance(decimal a) => _cashBalance = Encrypt(CashBalanceAmount + a);

    /// <summary>
    /// A float amount as the decimal it stands for: its shortest text of at most 7 significant
    /// digits (0.1f is 0.1, not 0.100000001490116). Not-a-number and infinities count as 0.
    /// </summary>
    internal static decimal ToAmount(float value)
    {
        if (!float.IsFinite(value)) return 0m;
        try { return decimal.Parse(EconomyCipher.Text(value), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture); }
        catch (OverflowException) { return 0m; }
    }

    private static string Encrypt(decimal amount) => EconomyCipher.Encrypt(EconomyCipher.Text(amount));

    private static decimal Read(string? cipher, decimal fallback) =>
        string.IsNullOrEmpty(cipher) ? fallback : EconomyCipher.DecryptDecimal(cipher, fallback);
}
