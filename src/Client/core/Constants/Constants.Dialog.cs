using Engine;

namespace ORVEL;

public static partial class Constants
{
    /// <summary>Resource path of the dialog catalogue.</summary>
    public const string DIALOG_DATA_PATH = "ORVEL/Data/dialog";

    private static DialogData? _dialogData;

    /// <summary>
    /// Loads the dialog catalogue unless it is loaded. A missing or damaged catalogue is logged and left
    /// unloaded, so the next lookup tries again. Answers whether the catalogue is loaded.
    /// </summary>
    public static bool LoadDialogData()
    {
        if (_dialogData is not null)
            return true;
        var text = BuiltInText.Read(DIALOG_DATA_PATH);
        if (text is null)
        {
            Log.Error($"Dialog catalogue '{DIALOG_DATA_PATH}' not found");
            return false;
        }
        try
        {
            _dialogData = DialogData.Parse(text);
            return true;
        }
        catch (FormatException e)
        {
            Log.Error($"Dialog catalogue '{DIALOG_DATA_PATH}' is damaged: {e.Message}");
            return false;
        }
    }

    /// <summary>The simple table's record of a key, else the special table's, else null.</summary>
    public static DialogInfo? GetInfo(string key)
    {
        if (!LoadDialogData() || key is null)
            return null;
        if (_dialogData!.simple.TryGetValue(key, out var info))
            return info;
        return _dialogData.special.TryGetValue(key, out info) ? info : null;
    }

    /// <summary>The simple table's record of a key; an absent key or an unreadable catalogue is logged and gives the fallback dialog.</summary>
    public static DialogInfo GetSimpleInfo(string key) => Lookup(key, simple: true);

    /// <summary>The special table's record of a key; an absent key or an unreadable catalogue is logged and gives the fallback dialog.</summary>
    public static DialogInfo GetSpecialInfo(string key) => Lookup(key, simple: false);

    /// <summary>
    /// The dialog shown in place of a record the catalogue lacks: "Info", a line saying that something went
    /// wrong, and an Ok button. A new record each time, so nothing shared is changed.
    /// </summary>
    public static DialogInfo FallbackDialog() =>
        new(DialogData.kHeaderInfo, [DialogData.kTxtProblem], [DialogData.kBtnOk]);

    private static DialogInfo Lookup(string key, bool simple)
    {
        var table = simple ? "simple" : "special";
        if (!LoadDialogData())
            return FallbackDialog();
        var records = simple ? _dialogData!.simple : _dialogData!.special;
        if (key is not null && records.TryGetValue(key, out var info))
            return info;
        Log.Error($"Dialog catalogue: no {table} record '{key}'");
        return FallbackDialog();
    }

    /// <summary>Forgets the loaded catalogue (tests).</summary>
    internal static void UnloadDialogData() => _dialogData = null;
}
