using Engine;
using Engine.UI;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Shell;

/// <summary>A headless engine (540 x 960 unless told otherwise) with the shell's statics reset, the app's
/// English texts and the foreground layer made from its template.</summary>
internal sealed class ShellFixture : IDisposable
{
    public ShellFixture(int width = 540, int height = 960, bool withForeground = true)
    {
        StaticState.ResetAll();
        Host = new HeadlessHost(width, height);
        Log.StartCapture();
        Assert.Null(new AppBoot { Texts = AppBoot.BuiltInTexts, Language = "en" }.Run());
        EventSystem.EnsureExists();
        if (withForeground) Foreground = ForegroundManager.Instance;
    }

    public HeadlessHost Host { get; }
    public ForegroundManager? Foreground { get; }
    public Popup Popup => Foreground!.popup!;

    /// <summary>The localized text of a key.</summary>
    public static string Text(string key) => LanguageManager.Instance!.GetTextValue(key);

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }
}
