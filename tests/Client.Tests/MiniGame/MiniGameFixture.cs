using Engine;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.MiniGame;

/// <summary>
/// A headless engine with a manual clock, the development configuration, an in-memory settings store and
/// clean mini-game statics, for one test.
/// </summary>
internal sealed class MiniGameFixture : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 5, 4, 12, 0, 0, TimeSpan.Zero);

    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();

    public MiniGameFixture(int width = 540, int height = 960)
    {
        StaticState.ResetAll();
        Assert.Null(new AppBoot { Configuration = AppBoot.ConfigurationOf(Economy.EconomyFixture.DevelopmentSettings()), Store = Store }.Run());
        Log.StartCapture();
        Host = new HeadlessHost(width, height, Start);
        Host.Step();
        Host.Clock.SetUtcNow(Start);   // whole seconds, as the server's times are
    }

    public DateTime Now => Time.UtcNow;

    public static string Enc(string text) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, text);

    public static string Dec(string cipher) => Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, cipher);

    public int LogCount(string text) => Log.Captured.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }
}
