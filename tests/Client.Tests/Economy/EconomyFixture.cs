/*
 * Prepares the static state that the economy tests rely on and clears it again on disposal. The
 * constructor resets the statics, boots with the development settings and a memory store, points
 * the hooks at recorders, and starts a headless engine on a manual clock. Because that state is
 * static, two fixtures must not be alive at once. The static helpers encipher and decipher
 * expected values with the same keys the tested code uses.
 */
using System.Text.Json;
using Engine;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.Economy;

/// <summary>
/// A headless engine with a manual clock, the development configuration, an in-memory settings
/// store and clean economy statics, for one test. Records the calls into the later subsystems.
/// </summary>
internal sealed class EconomyFixture : IDisposable
{
    /// <summary>
    /// Noon UTC; tests of the daily reset count from this hour, for example eight hours to 20:00.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2025, 3, 10, 12, 0, 0, TimeSpan.Zero);

    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public List<string> PotSnapshots { get; } = [];
    public List<string> BoosterSnapshots { get; } = [];
    public int CheatFactorCalls { get; private set; }

    public EconomyFixture(DateTimeOffset? start = null)
    {
        // The reset must come first, or it would wipe what the boot and the hook assignments below
        // set up.
        StaticState.ResetAll();
        // Run gives null on success, so a configuration that does not boot fails here and not
        // later inside a test.
        Assert.Null(new AppBoot { Configuration = AppBoot.ConfigurationOf(DevelopmentSettings()), Store = Store }.Run());
        EconomyHooks.UpdatePot = PotSnapshots.Add;
        EconomyHooks.SaveBoosterOnly = BoosterSnapshots.Add;
        EconomyHooks.GenerateNewRandomCheatFactor = () => CheatFactorCalls++;
        Host = new HeadlessHost(utcStart: start ?? Start);
        // One frame is run first and the clock is set afterwards, so the test begins at exactly
        // the chosen moment whatever the frame did to the time.
        Host.Step();
        SetClock((start ?? Start).UtcDateTime);
    }

    public DateTime Now => Time.UtcNow;

    /// <summary>Puts the wall clock at a moment (the engine's clock; frames are not run).</summary>
    public void SetClock(DateTime utc) => Host.Clock.SetUtcNow(new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)));

    public void Advance(double seconds) => Host.Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Tests compare these texts for equality, so they rely on the same number giving the same
    /// cipher text.
    /// </summary>
    public static string Enc(long value) => Encryption.Encrypt(ORVEL.Constants.KEY_1, ORVEL.Constants.KEY_2, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static long DecLong(string? cipher) => long.Parse(Encryption.Decrypt(ORVEL.Constants.KEY_1, ORVEL.Constants.KEY_2, cipher!), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Character table texts have a key pair of their own; a text from Enc is not a substitute.
    /// </summary>
    public static string EncCharacter(string text) => Encryption.Encrypt(ORVEL.Constants.CHARACTER_KEY_1, ORVEL.Constants.CHARACTER_KEY_2, text);

    public static string DecCharacter(string cipher) => Encryption.Decrypt(ORVEL.Constants.CHARACTER_KEY_1, ORVEL.Constants.CHARACTER_KEY_2, cipher);

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file, so the tests
    /// must run from somewhere below it.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvel.slnx")))
            dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>The committed development configuration, flattened to "Section:Key" pairs.</summary>
    internal static Dictionary<string, string?> DevelopmentSettings()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "config", "orvel.development.json")));
        var result = new Dictionary<string, string?>();
        // Each top-level entry must be an object. A value such as 5 under "Key" in "Section"
        // becomes "Section:Key" with the text "5".
        foreach (var section in doc.RootElement.EnumerateObject())
            foreach (var entry in section.Value.EnumerateObject())
                result[section.Name + ":" + entry.Name] = entry.Value.ToString();
        return result;
    }
}
