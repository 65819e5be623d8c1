/*
 * Parses server JSON and writes the result to static, in-memory and persisted state, reporting
 * outcomes through the Raise methods of NetworkCommunication. CheckUserInfo splits a whole answer
 * into raw sections and passes them one at a time to SetAllData, which picks a handler by key and
 * contains read failures, so one unreadable section does not stop the next. Login, the social
 * switch, winners and product information enter through their own methods and handle bad payloads
 * themselves. The draw date lives both in Constants.SCHEDULED_DRAW_DATE and, encrypted, in the
 * settings store; SetCountdown loads the stored one before deciding on a new one. An expired
 * session stops CheckUserInfo until LoginGameSucceed clears the flag.
 */
using System.Globalization;
using System.Text.Json;
using DIVevo;
using Engine;
using Engine.Settings;
using Sdk.Credentials;

namespace ORVEL;

/// <summary>
/// The session answers: a successful answer's payload turned into the app's state (the shared constants,
/// the ticket table, pots, booster, winners, challenges, the draw date, the stored identities). The facade
/// hands each accepted payload here (through <see cref="NetServices.Session"/>) and offers these operations
/// under their own names.
/// </summary>
internal sealed class SessionAnswers(NetworkCommunication facade)
{
    private static DateTime UtcNow => AppClock.UtcNow;
    private static ISettingsStore Store => Settings.Store;

    /// <summary>Applies a session answer: its sections in document order, until the session expires.</summary>
    public void CheckUserInfo(string data)
    {
        List<(string Key, string Json)> sections;
        try
        {
            sections = ReadSections(data);
        }
        catch (JsonException)
        {
            // Nothing of it can be applied; the screens waiting for the user data hear a failure.
            PlatformDebugConsole.PrintError("The session answer is not an object of sections (" + (data?.Length ?? 0) + " characters).");
            NetworkCommunication.RaiseUserInfoFailed();
            return;
        }
        foreach (var (rawKey, json) in sections)
        {
            // The flag is read again before each section, so an expiry noticed midway leaves the
            // remaining sections unapplied while the earlier ones stay applied.
            if (facade.isSessionExpired) break;
            var key = rawKey;
            // The marker "-3" is stripped wherever it occurs in the key. "pot-3" becomes "pot" and
            // only opens the no-pot dialog, its payload unused; "user-3" becomes "user" and is
            // applied like a plain user section.
            if (key.Contains("-3", StringComparison.Ordinal))
            {
                key = key.Replace("-3", "", StringComparison.Ordinal);
                if (key == "pot")
                {
                    // On this path AddPot is not called, so IS_POT_LOADED becomes true only when
                    // the player presses the dialog's button.
                    NetServices.Dialogs.Open(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Simple, "err_no_pot",
                        Button1: _ => Constants.IS_POT_LOADED = true));
                    continue;
                }
            }
            SetAllData(key, json);
        }
    }

    private static List<(string, string)> ReadSections(string? data)
    {
        // A null answer is parsed as empty text, which JsonDocument rejects with a JsonException,
        // so the caller's single catch covers null, malformed text and a root that is not an
        // object.
        using var doc = JsonDocument.Parse(data ?? "");
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        var list = new List<(string, string)>();
        // GetRawText gives strings of their own, which stay usable after the document is disposed
        // on return. A list rather than a dictionary keeps the order of the answer and lets a
        // repeated key be applied twice.
        foreach (var p in doc.RootElement.EnumerateObject()) list.Add((p.Name, p.Value.GetRawText()));
        return list;
    }

    /// <summary>Applies one section of a session answer; an unknown key does nothing. A section that
    /// cannot be read is logged and skipped (the user, countdown and charity waiters still hear an outcome).</summary>
    public void SetAllData(string key, string data)
    {
        data ??= "";
        // Section payloads hold personal data: only the key and the size reach the log.
        PlatformDebugConsole.Print("**** SetAllData key = " + key + " (" + data.Length + " characters)");
        try
        {
            // Keys match exactly, including case. The false given to SetBooster marks a summary
            // rather than an activation, and the false given to AddPot suppresses its countdown
            // request, since a session answer can bring a "countdown" section itself.
            switch (key)
            {
                case "events": SetEvents(data); break;
                case "summ": SetBooster(false, data); break;
                case "charities": SetCharities(data); break;
                case "adsdist": SetAdLists(data); break;
                case "admed": NetworkCommunication.RaiseAdMediationInfoReturned(ServerJson.Read<List<Mediation>>(data)); break;
                case "pot": AddPot(ServerJson.Read<PotData[]>(data), false); break;
                case "user": SetUser(data); break;
                case "specialE": SetChallenges(data); break;
                case "countdown": SetCountdown(data); break;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            PlatformDebugConsole.PrintError("The section " + key + " could not be read: " + e.GetType().Name);
            if (key == "countdown") NetworkCommunication.RaiseCountDownFailed();
        }
    }

    private void SetEvents(string data)
    {
        var events = ServerJson.Read<GameEvent[]>(data);
        var table = new Dictionary<string, long>();
        // The new table is published before it is filled, so the entries of the previous answer
        // are gone from this point on, and the loop adds to the table that readers already see.
        TicketEvent.Events = table;
        foreach (var ev in events)
        {
            // This runs before the insert below, so a repeated name sets its constant again:
            // "user_referral" with credits 5 and then 10 leaves INVITE_TICKET_AMOUNT at 10, while
            // the table holds 5.
            switch (ev.name)
            {
                case "AdVideoWatch-Daily-Display": Constants.VIDEO_TO_WATCH = ToInt(ev.credit); break;
                case "DeviceRefUsed": Constants.IS_REF_DEVICE_USED = ev.description == "true"; break;
                case "user_referral": Constants.INVITE_TICKET_AMOUNT = ToInt(ev.credit); break;
                case "user_bonus_sp35": Constants.APP_BONUS_CREDIT = ToInt(ev.credit); break;
            }
            try
            {
                // Add is used instead of the indexer because it throws on a repeated key. A null
                // name throws ArgumentNullException, which derives from ArgumentException, so the
                // same catch takes both and the loop goes on.
                table.Add(ev.name!, ev.credit);
            }
            catch (ArgumentException e)
            {
                // A repeated (or missing) name keeps the first value; the server hears about it.
                facade.SecondaryBackup("Version=" + NetworkRequest.PLATFORM_VERSION + "|Platform=" + Constants.OS + "|Error Message=" + e.Message
                                + "|Stack Trace=" + e.StackTrace);
            }
        }
    }

    /// <summary>
    /// Limits the value instead of letting the cast wrap: 3,000,000,000 becomes 2,147,483,647,
    /// where a bare unchecked cast would give -1,294,967,296.
    /// </summary>
    private static int ToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static void SetCharities(string data)
    {
        // The finally block raises the done event on success, on an unexpected shape and on an
        // exception alike. The exception still travels on to SetAllData, which logs it.
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            // The section must be an array of exactly two elements, the status and then the
            // charity list. Any other shape leaves the charity constants as they were.
            if (root.ValueKind == JsonValueKind.Array && root.GetArrayLength() == 2)
            {
                // Both elements are read before a constant is assigned, so a failure in the second
                // does not leave a new status beside an old list.
                var status = ServerJson.Read<CharityStatus>(root[0].GetRawText());
                var all = ServerJson.Read<CharityInfoData[]>(root[1].GetRawText());
                var kept = all.Take(Math.Max(0, Constants.MAX_CHARITY)).ToArray();
                Constants.CHARITY_STATUS = status;
                Constants.CHARITY_DATA = kept;
                // The total covers only the charities kept by the limit: with MAX_CHARITY at 2 and
                // credits 10, 20 and 30 it is 30, not 60.
                Constants.MAX_CHARITY_TICKETS = kept.Sum(c => (float)c.currentCredit);
            }
        }
        finally
        {
            NetworkCommunication.RaiseCharityDone();
        }
    }

    private static void SetAdLists(string data)
    {
        var rules = ServerJson.Read<AdChecking[]>(data);
        // The three lists are filled locally and handed over together at the end, so a payload
        // that fails to read keeps the previous AD_LISTS. A rule with another type name goes into
        // none of them.
        List<AdChecking> banners = [], interstitials = [], videos = [];
        foreach (var r in rules)
        {
            switch (r.typeName)
            {
                case "Banner": banners.Add(r); break;
                case "Interstitial": interstitials.Add(r); break;
                case "Video": videos.Add(r); break;
            }
        }
        Constants.AD_LISTS = new AdShowList(banners, interstitials, videos);
    }

    private static void SetUser(string data)
    {
        UserInfoChoice chosen;
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            // The records are taken by position: user, referral, daily. Further elements are
            // ignored, and fewer than three count as unreadable and end in the catch below.
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() < 3) throw new FormatException("the user section is not three records");
            var user = ServerJson.Read<UserInfo>(root[0].GetRawText());
            var refInfo = ServerJson.Read<UserRefInfo>(root[1].GetRawText());
            var daily = ServerJson.Read<UserDailyInfo>(root[2].GetRawText());
            Store.SetString(NetworkCommunication.LastUpdateKey, Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, user.lastUpdate ?? ""));
            // The account collaborator may answer with other records than the ones just parsed, so
            // subscribers must be given the chosen ones. Its default implementation returns the
            // same three.
            chosen = NetServices.Account.SyncCurrentUserInfo(user, refInfo, daily);
        }
        catch (Exception e)
        {
            // A reply that cannot be read is the server's; anything else is a fault of this code.
            if (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or OverflowException)
                PlatformDebugConsole.PrintError("Error = " + e.GetType().Name + ": " + e.Message);
            else Log.Exception(e, "reading the user section");
            // Nothing is rethrown, so SetAllData sees a normal return and this event is the only
            // failure signal. The return keeps the success event from following it.
            NetworkCommunication.RaiseUserInfoFailed();
            return;
        }
        // Each subscriber runs on its own: one that fails is logged and does not turn the others'
        // success into a failure.
        NetworkCommunication.RaiseUserInfoSucceed(chosen.User, chosen.RefInfo, chosen.Daily);
    }

    private static void SetChallenges(string data)
    {
        var list = ServerJson.Read<List<ChallengeDetails>>(data);
        // ToList makes a copy, so the removals below do not shrink the shared CHALLENGE_IDS.
        var left = Constants.CHALLENGE_IDS.ToList();
        foreach (var c in list)
            if (c.eventName is { } name) left.Remove(name);
        // Tested before the missing ids are added, so it reflects only what the server sent.
        var hadMiniGame = list.Any(c => c.eventName == ExclusiveConstants.MINIGAME_CHALLENGE);
        // Known challenges the server left out are added with times at its default, so they still
        // get an entry in the table. With ids A and B and an answer of A:2, A:5, the table ends up
        // with A:2 and B at the default.
        foreach (var id in left) list.Add(new ChallengeDetails { eventName = id });
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM && !hadMiniGame)
            list.Add(new ChallengeDetails { eventName = ExclusiveConstants.MINIGAME_CHALLENGE });
        // One entry per name: the first the answer gives.
        var table = new Dictionary<string, int>();
        foreach (var c in list)
            if (!string.IsNullOrEmpty(c.eventName)) table.TryAdd(c.eventName, c.times);
        // The shell is handed a complete new table, so counters absent from both the answer and
        // the known ids are not in it.
        NetServices.Shell.SetChallenge(table);
    }

    private void SetCountdown(string data)
    {
        var list = ServerJson.Read<TimeToDraw[]>(data);
        // An empty list is replaced by a record whose numbers are -1. They fail both tests below,
        // so no draw date is written and the announcement flag is turned off.
        Constants.TIME_TO_DRAW = list.Length > 0 ? list[0] : new TimeToDraw("", "", -1, -1);
        var stored = StoredDrawDate();
        // Reset to 1970 first because SetConstantScheduledDrawDate changes nothing when the text
        // does not parse. Without the reset a date left in memory would pass for the stored one;
        // with it, a missing date counts as long past and a new one may be set.
        Constants.SCHEDULED_DRAW_DATE = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        SetConstantScheduledDrawDate(stored);
        var delta = (Constants.SCHEDULED_DRAW_DATE - UtcNow).TotalSeconds;
        // False only while the scheduled draw passed less than 900 seconds ago, so the date of a
        // draw that has just taken place is kept for 15 minutes. A delta of -300 gives false;
        // -1000, 0 and 60 give true.
        var setNewDrawTime = !(delta > -900 && delta < 0);
        if (Constants.TIME_TO_DRAW.timeLeftInSeconds >= 1) SetNewDrawDate(stored, setNewDrawTime);
        // Zero still counts as an announcement; only a negative value turns it off.
        if (Constants.TIME_TO_DRAW.timeLeftInSecondsToAnnouncement >= 0)
        {
            Constants.IS_ANNOUNCEMENT = true;
            Store.DeleteKey("GransolAnnoucementTrigger");
        }
        else
        {
            Constants.IS_ANNOUNCEMENT = false;
        }
        NetworkCommunication.RaiseCountDownSucceed();
    }

    /// <summary>
    /// A missing entry and one that cannot be decrypted both come back as empty text, which
    /// TryParseDrawDate refuses, so the countdown carries on as if no date had been stored.
    /// </summary>
    private static string StoredDrawDate()
    {
        var text = Store.GetString(Constants.LAST_SCHEDULED_DRAW_DATE_KEY, "");
        if (text.Length == 0) return "";
        try { return Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, text); }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return "";
        }
    }

    private static bool TryParseDrawDate(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        // The stored text has no time zone, so it is assumed to be UTC and also kept in UTC. With
        // AssumeUniversal alone the result would be converted to local time, and 12:00 would come
        // back as 14:00 on a UTC+2 device, spoiling the comparisons with UtcNow.
        if (!DateTime.TryParse(text, NetworkCommunication.EnUs, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out value)) return false;
        return true;
    }

    /// <summary>The stored draw date (en-US text) becomes the scheduled draw date when it parses.</summary>
    public void SetConstantScheduledDrawDate(string lastScheduledDrawDateStr)
    {
        if (TryParseDrawDate(lastScheduledDrawDateStr, out var date)) Constants.SCHEDULED_DRAW_DATE = date;
    }

    /// <summary>
    /// The next draw date: the stored one when it falls on a later day than now plus the countdown,
    /// else now plus the countdown; stored under "lsdd" and kept as the scheduled draw date.
    /// </summary>
    public void SetNewDrawDate(string lastScheduledDrawDateStr, bool setNewDrawTime)
    {
        if (!setNewDrawTime) return;
        var now = UtcNow;
        // A negative countdown counts as zero, and the upper bound stays a second short of what
        // DateTime can hold, so a huge server value cannot make AddSeconds throw.
        var seconds = Math.Clamp(Constants.TIME_TO_DRAW.timeLeftInSeconds, 0, (long)(DateTime.MaxValue - now).TotalSeconds - 1);
        var next = now.AddSeconds(seconds);
        // Whole calendar days are compared: a stored date in a later month keeps, whatever its day of the month.
        var result = TryParseDrawDate(lastScheduledDrawDateStr, out var stored) && stored.Date > next.Date ? stored : next;
        // The format and culture must match what TryParseDrawDate reads. "G" writes whole seconds,
        // so a date read back can lack the fraction held in memory.
        Store.SetString(Constants.LAST_SCHEDULED_DRAW_DATE_KEY,
            Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, result.ToString("G", NetworkCommunication.EnUs)));
        Constants.SCHEDULED_DRAW_DATE = result;
    }

    /// <summary>Replaces the pots; a list with a draw time that does not parse leaves the pots as they were.</summary>
    public void AddPot(PotData[] potData, bool callCountdown)
    {
        // A null or empty list skips the replacement and both requests but still reaches the two
        // flags at the end.
        if (potData is { Length: > 0 })
        {
            var pots = Pot.FromServerList(potData);
            // The conversion is all or nothing: null means that at least one draw time did not
            // parse, and then no follow-up request is sent either.
            if (pots is null)
            {
                PlatformDebugConsole.PrintError("A pot's draw time could not be read; the pots stay as they were.");
            }
            else
            {
                Pots.Instance.AllPots = pots;
                facade.ConnectToServer(REST.GET_AVERAGE_TICKET);
                if (callCountdown) facade.ConnectToServer(REST.GET_CURRENT_COUNTDOWN);
            }
        }
        // Set on every path through here, including an empty or unreadable list, so neither flag
        // tells whether the pots were replaced.
        Pots.Instance.AllowDraws = true;
        Constants.IS_POT_LOADED = true;
    }

    /// <summary>Sets the active booster from an activation answer, the offline snapshot or a booster summary.</summary>
    public void SetBooster(bool isActivate, string data)
    {
        Booster? booster;
        if (isActivate)
        {
            var b = ServerJson.Read<SimpleActBooster>(data);
            booster = Booster.FromServer(b.boosterName, b.times, b.expiry);
            // The activation answer outranks the offline marker, so the marker is removed here and
            // written again below from the new booster.
            Store.DeleteKey(BoosterManager.OfflineBoosterCacheKey);
        }
        else if (Store.GetInt(BoosterManager.OfflineBoosterCacheKey, 0) != 0)
        {
            booster = OfflineCache.Instance.Data.ActiveBooster;
        }
        else
        {
            var b = ServerJson.Read<SimpleBooster>(data);
            booster = Booster.FromServer(b.name, b.times, b.expiry);
        }
        var manager = BoosterManager.Instance;
        manager.ActiveBooster = booster;
        // The marker is written from what the manager now holds and steers the next summary: a
        // non-zero type sends that call to the snapshot branch above. Without an active booster it
        // is deleted, and the next summary is read from the server's data.
        if (manager.ActiveBooster is { } active) Store.SetInt(BoosterManager.OfflineBoosterCacheKey, (int)active.Type);
        else Store.DeleteKey(BoosterManager.OfflineBoosterCacheKey);
        OfflineCache.Instance.SaveBoosterOnly(Constants.OFF_LINE_ENCRYPT);
    }

    /// <summary>Turns the winners answer into winners and raises <see cref="OnWinnersReceived"/>.</summary>
    public void SetWinnerLists(string responseData)
    {
        List<WinnerData> list;
        try
        {
            list = ServerJson.Read<List<WinnerData>>(responseData ?? "");
        }
        catch (JsonException)
        {
            PlatformDebugConsole.PrintError("The winners could not be read.");
            NetworkCommunication.RaiseWinnersFailed();
            return;
        }
        // ToList converts the winners now, so subscribers share one finished list instead of a
        // query that would build new winners on each enumeration.
        var winners = list.Select(w => Winner.FromData(w, NetworkCommunication.WINNERS_DOMAIN, Constants.FB_GRAPH_LINK)).ToList();
        NetworkCommunication.RaiseWinnersReceived(winners);
    }

    /// <summary>Applies the product information: the score-event factor, the server time and the offer ids.</summary>
    public void SetProductInformation(string data)
    {
        var credits = NetServices.CreditQueue;
        if (string.IsNullOrEmpty(data))
        {
            // Without usable data only the score factor is set, from its saved value; the server
            // time and the offer lists keep their state. In SnapshotCreditQueue the saved value
            // falls back to 1 when none can be read.
            credits.ScoreEventFactor = credits.GetSavedDBScoreEventFactor();
            return;
        }
        PlatformDebugConsole.Print("**** SetProductInformation (" + data.Length + " characters)");
        if (!ServerJson.TryRead<ProductInfo>(data, out var info))
        {
            PlatformDebugConsole.PrintError("The product information could not be read.");
            credits.ScoreEventFactor = credits.GetSavedDBScoreEventFactor();
            return;
        }
        // SnapshotCreditQueue also stores this factor, which is what the two fallbacks above read
        // on a later call. It caps the factor in use at 1, so 0.5 stays 0.5 and 3 becomes 1.
        credits.SetScoreEventFactorFromDB(info.scoreEventFactor);
        NetServices.Shell.SetLastKnownDBTime(info.time ?? "");
        NetServices.Economy.SetHouseAdList(info.orvelAdIdData ?? "");
        NetServices.Economy.SetFreeStuffList(info.orvelAdFreeStuff ?? "");
    }

    /// <summary>Applies a login answer: the identities, the login kind, the terms flag and the tutorial state.</summary>
    public void LoginGameSucceed(string dataSection, bool isFB)
    {
        User user;
        try
        {
            user = ServerJson.Read<User>(dataSection ?? "");
        }
        catch (JsonException)
        {
            // Nothing is stored from it: the player chooses a login again.
            PlatformDebugConsole.PrintError("The login answer could not be read.");
            ReturnToLoginChoice();
            return;
        }
        var store = Store;
        var account = NetServices.Account;
        // Only the value 1 counts as agreement; the stored flag is overwritten at each login, so
        // an earlier 1 can go back to 0.
        store.SetInt("GransolPlayerHasAgreedToTerms", user.policyAccepted == 1 ? 1 : 0);
        NetworkID.UserID = user.userId ?? "";
        NetServices.Analytics.Record("SetCrashlyticsUserID", user.userId ?? "");
        NetworkID.UserAccessToken = user.token ?? "";
        facade.Memory.GuestId = user.guestId ?? "";
        store.SetString("GransolGuestID", facade.Memory.GuestId);
        // The stored login kind is a pair of flags: Facebook 1 and guest 0, Facebook 0 and guest
        // 1, or both 0 for e-mail. Each branch writes both, so a previous login kind does not
        // linger.
        if (isFB)
        {
            store.DeleteKey("GransolEmail");
            NetworkCommunication.DeletePassword();
            store.SetInt("GransolFacebookUser", 1);
            store.SetInt("GransolGuestUser", 0);
            account.LoginType = NetLoginType.FACEBOOK;
        }
        else
        {
            if (account.LoginType == NetLoginType.GUEST)
            {
                store.DeleteKey("GransolEmail");
                NetworkCommunication.DeletePassword();
                store.SetInt("GransolGuestUser", 1);
            }
            else
            {
                // Once a registration is answered the account is an ordinary e-mail login, so the
                // kind is changed before later code reads it.
                if (account.LoginType == NetLoginType.REGISTER_EMAIL) account.LoginType = NetLoginType.EMAIL;
                store.SetString("GransolEmail", facade.Memory.Email);
                // The password comes from the facade's memory, not from the answer. An empty one
                // deletes the stored credential, so that of an earlier account is not kept beside
                // the new address.
                if (facade.Memory.Password.Length > 0) CredentialStore.Current.Set("GransolPassword", facade.Memory.Password);
                else CredentialStore.Current.Delete("GransolPassword");
                // This is the settings entry of the same name, not the credential just written;
                // removing it leaves the password in the credential store only.
                store.DeleteKey("GransolPassword");
                store.SetInt("GransolGuestUser", 0);
            }
            store.SetInt("GransolFacebookUser", 0);
        }
        // Cleared once the identities are in place and before the calls below, because
        // CheckUserInfo applies no section while the flag is set.
        facade.isSessionExpired = false;

        var showed = store.GetInt("GransolShowedTutorials", 0);
        // Three cases: seen only on the device, the server is told; seen according to the server,
        // the device flags are brought into line; seen by neither, nothing changes and the
        // tutorial remains due.
        if (user.tutorialviewed == 0 && showed == 1)
        {
            // The device saw the tutorial but the server does not know yet.
            facade.ConnectToServer(REST.TUTORIAL_SAW);
            store.SetInt("GransolFirstTimeTutorial", 1);
            Constants.IS_FIRST_TIME_TUTORIAL = false;
        }
        else if (user.tutorialviewed == 1 || showed == 1)
        {
            store.SetInt("GransolShowedTutorials", 1);
            store.SetInt("GransolFirstTimeTutorial", 1);
            Constants.IS_FIRST_TIME_TUTORIAL = false;
        }

        // A login made to recover a session clears its flag, so that it acts once, and goes
        // straight on to load the user data. It raises no login-finished event; that is for the
        // ordinary login in the other branch.
        if (facade.isReconnectionUnRegister)
        {
            facade.isReconnectionUnRegister = false;
            if (Constants.IS_FIRST_PLAY) facade.GetUserStart();
            else facade.GetUserInfo();
            NetServices.Dialogs.HideLoader();
        }
        else
        {
            NetworkCommunication.RaiseLoginGameFinished();
        }
    }

    /// <summary>Applies the answer of linking the account to the social login.</summary>
    public void SetSwitchToFacebook(string responseData)
    {
        User user;
        try
        {
            user = ServerJson.Read<User>(responseData ?? "");
        }
        catch (JsonException)
        {
            PlatformDebugConsole.PrintError("The switch answer could not be read.");
            NetworkCommunication.RaiseSwitchFb(false);
            return;
        }
        var store = Store;
        // Only the stored e-mail login is replaced by the social one. Unlike LoginGameSucceed,
        // this leaves the guest id, the terms flag, the account's LoginType and the tutorial state
        // alone.
        store.DeleteKey("GransolEmail");
        NetworkCommunication.DeletePassword();
        NetworkID.UserID = user.userId ?? "";
        NetServices.Analytics.Record("SetCrashlyticsUserID", user.userId ?? "");
        NetworkID.UserAccessToken = user.token ?? "";
        store.SetInt("GransolFacebookUser", 1);
        store.SetInt("GransolGuestUser", 0);
        NetworkCommunication.RaiseSwitchFb(true);
    }

    public void ReturnToEmail() => ReturnTo(NetPanel.LOGIN_EMAIL);

    public void ReturnToLoginChoice()
    {
        PlatformDebugConsole.Print("ReturnToLoginChoice");
        ReturnTo(NetPanel.LOGIN_CHOICE);
    }

    public void ReturnToRegisterChoice() => ReturnTo(NetPanel.REGISTER_CHOICE);

    private static void ReturnTo(NetPanel panel)
    {
        var shell = NetServices.Shell;
        // In the lobby the panel can open in place; from another scene the shell has to bring up
        // the main scene with that panel.
        if (shell.IsLobbyScene) shell.OpenPanel(panel);
        else shell.OpenPanelOnMainScene(panel);
    }
}
