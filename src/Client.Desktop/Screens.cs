namespace ORVEL.Desktop;

/// <summary>The first screen of a run: the app's, or a named sample screen for looking at parts of
/// the interface on their own.</summary>
internal static class Screens
{
    public static readonly IReadOnlyDictionary<string, Action> Samples = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
    {
        ["gallery"] = () => Engine.UI.Samples.WidgetGallery.Build(),
    };

    public static void Open(string name)
    {
        if (name.Length > 0 && Samples.TryGetValue(name, out var build))
        {
            build();
            return;
        }
        if (name.Length > 0) Engine.Log.Warn($"no sample screen named '{name}'; showing the app");
        StartScreen.Create();
    }
}
