using ORVEL.Samples;

namespace ORVEL.Desktop;

/// <summary>The first screen of a run: the app itself, or a named sample screen for looking at parts of
/// the interface on their own.</summary>
internal static class Screens
{
    public static void Open(string name)
    {
        if (name.Length > 0 && SampleScreens.TryOpen(name)) return;
        if (name.Length > 0) Engine.Log.Warn($"no sample screen named '{name}'; showing the app");
        AppScene.Build();
    }
}
