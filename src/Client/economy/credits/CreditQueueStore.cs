using Engine;

namespace ORVEL;

/// <summary>
/// One event of the persisted queue: its key, the event, the record text once it was built for a
/// send (from then on it goes out byte for byte, every time), and whether its tickets are already
/// in the local balance.
/// </summary>
internal sealed class QueuedCredit : ISerializedRecord
{
    public string Key = "";
    public ScoreEvent Event = new();
    /// <summary>The signed record text; null until the first send builds it.</summary>
    public string? Record;
    /// <summary>The tickets are in the local balance (pre-credited one-shot, or credited while the server could not be reached).</summary>
    public bool Credited;

    public int RecordVersion => 1;

    public void Write(RecordWriter writer)
    {
        writer.Write("key", Key);
        writer.WriteRecord("event", Event);
        writer.Write("record", Record);
        writer.Write("credited", Credited);
    }

    public void Read(RecordReader reader)
    {
        Key = reader.GetString("key", "") ?? "";
        Event = reader.GetRecord<ScoreEvent>("event") ?? new ScoreEvent();
        Record = reader.GetString("record");
        Credited = reader.GetBool("credited");
    }
}

/// <summary>The persisted queue of one user, in insertion order.</summary>
internal sealed class CreditQueueRecord : ISerializedRecord
{
    public string UserId = "";
    public List<QueuedCredit> Items = [];

    public int RecordVersion => 1;

    public void Write(RecordWriter writer)
    {
        writer.Write("userId", UserId);
        writer.WriteList("items", Items);
    }

    public void Read(RecordReader reader)
    {
        UserId = reader.GetString("userId", "") ?? "";
        Items = reader.GetList<QueuedCredit>("items") ?? [];
    }
}

/// <summary>
/// The persisted credit queues, one per user id, each under its own settings key. A queue is written
/// whole on every change, and always before a request carrying its records leaves.
/// </summary>
internal static class CreditQueueStore
{
    internal const string KeyPrefix = "gransol-credit-queue-";

    internal static string KeyOf(string userId) => KeyPrefix + userId;

    internal static CreditQueueRecord Load(string userId)
    {
        var queue = LoadOwn(userId);
        if (userId.Length > 0) AdoptUnsigned(queue);
        return queue;
    }

    private static CreditQueueRecord LoadOwn(string userId)
    {
        var loaded = Encryption.LoadSerializeObject<CreditQueueRecord>(KeyOf(userId));
        if (loaded is null || loaded.UserId != userId) return new CreditQueueRecord { UserId = userId };
        loaded.Items.RemoveAll(i => i.Key.Length == 0);
        return loaded;
    }

    /// <summary>
    /// Credits earned while no one was signed in (a play that ended before the first sign-in answered) are
    /// queued under the empty user id, which is never sent. The first user signed in on this device takes
    /// them over: they are written to that user's queue first and only then removed from the empty one, so a
    /// process ended in between leaves them in both, and the next load takes only those it does not hold yet.
    /// A record text built for no user is built again for this one; the server books each play's event once.
    /// </summary>
    private static void AdoptUnsigned(CreditQueueRecord queue)
    {
        var unsigned = LoadOwn("");
        if (unsigned.Items.Count == 0) return;
        var held = queue.Items.Select(i => i.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var item in unsigned.Items)
        {
            if (!held.Add(item.Key)) continue;
            item.Record = null;
            queue.Items.Add(item);
        }
        Log.Info($"credit queue: {unsigned.Items.Count} credits earned before sign-in go to user {queue.UserId}");
        Save(queue);
        unsigned.Items.Clear();
        Save(unsigned);
    }

    internal static void Save(CreditQueueRecord queue)
    {
        try
        {
            if (queue.Items.Count == 0) CorePlatform.Preferences.DeleteKey(KeyOf(queue.UserId));
            else Encryption.SaveSerializeObject(queue, KeyOf(queue.UserId));
            // What is queued, for anyone who compares it with the server's books (the soak does).
            foreach (var item in queue.Items)
                Log.Info($"credit queued: user={queue.UserId} event={ScoreManager.ExtractEventIDFromEventKey(item.Key)} " +
                    $"play={item.Event.GamePlayID} tickets={item.Event.QuantityValue}");
        }
        catch (Exception e)
        {
            // The queue stays in memory for this run; the next change writes it again.
            Log.Exception(e, "saving the credit queue");
        }
    }
}
