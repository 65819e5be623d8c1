/*
 * Covers the stored device id, the mapping of culture and locale names to languages, the reading
 * of the processor clock, and the values the desktop reports for itself. The id tests work on
 * files in a temporary folder and load the same path twice to stand for two runs. The last class
 * goes through DeviceInfo itself, whose state and data folder variable are shared by the whole
 * process, so it puts both back after each test.
 */
using Engine.Device;
using Engine.Tests.Settings;

namespace Engine.Tests.Device;

public sealed class DeviceIdTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so tests do not see
    /// each other's files.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_id_is_made_once_and_read_back_by_later_runs()
    {
        var path = _temp.File("data/device-id");
        var first = DeviceId.LoadOrCreate(path);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceId.LoadOrCreate(path));
        // The file holds the id alone, without a line break.
        Assert.Equal(first, File.ReadAllText(path));
        // Another path on the same machine gives another id, so the id is not derived from the
        // machine.
        Assert.NotEqual(first, DeviceId.LoadOrCreate(_temp.File("other/device-id")));
        // No temporary or moved-aside file may stay beside the id.
        Assert.Single(Directory.GetFiles(_temp.File("data")));
    }

    [Fact]
    public void The_id_file_is_the_owners_only_when_made_and_when_found_open_to_others()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var made = _temp.File("made/device-id");
        DeviceId.LoadOrCreate(made);
        var found = _temp.File("found/device-id");
        Directory.CreateDirectory(Path.GetDirectoryName(found)!);
        File.WriteAllText(found, "0123456789abcdef0123456789abcdef");
        // The mode is set explicitly because the one a new file gets depends on the process's
        // umask. Loading must then narrow it to the owner while keeping the id.
        File.SetUnixFileMode(found, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("0123456789abcdef0123456789abcdef", DeviceId.LoadOrCreate(found));
        Assert.Equal((ownerOnly, ownerOnly), (File.GetUnixFileMode(made), File.GetUnixFileMode(found)));
    }

    /// <summary>
    /// A trailing line break is dropped from the id, but capitals are not turned into small
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef\n", "0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "0123456789ABCDEF0123456789ABCDEF")]
    public void A_hand_edited_id_is_kept_as_it_stands(string content, string id)
    {
        var path = _temp.File("device-id");
        File.WriteAllText(path, content);
        Assert.Equal(id, DeviceId.LoadOrCreate(path));
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.damaged-*"));
    }

    /// <summary>
    /// The near misses are 31 digits, 33 digits, and 32 characters ending in a "g", which is not
    /// hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void A_damaged_id_file_is_moved_aside_and_replaced(string content)
    {
        var path = _temp.File("device-id");
        File.WriteAllText(path, content);

        var id = DeviceId.LoadOrCreate(path);

        Assert.Matches("^[0-9a-f]{32}$", id);
        var aside = Assert.Single(Directory.GetFiles(_temp.Path, "device-id.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The replacement must have been written to the path, or this second load would make yet
        // another id.
        Assert.Equal(id, DeviceId.LoadOrCreate(path));
    }
}

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Only the part before the first separator counts, in any case and with either "-" or "_". An
    /// empty name gives English, while an unlisted language keeps its code although it maps to
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English, "en")]
    [InlineData("en", SystemLanguage.English, "en")]
    [InlineData("zh-CN", SystemLanguage.Chinese, "zh")]
    [InlineData("zh-Hant-TW", SystemLanguage.Chinese, "zh")]
    [InlineData("pt-BR", SystemLanguage.Portuguese, "pt")]
    [InlineData("nb-NO", SystemLanguage.Norwegian, "nb")]
    [InlineData("DE_de", SystemLanguage.German, "de")]
    [InlineData("", SystemLanguage.English, "en")]
    [InlineData("xx-YY", SystemLanguage.Unknown, "xx")]
    public void Culture_names_map_to_a_language_and_its_code(string culture, SystemLanguage language, string code)
    {
        Assert.Equal(language, DeviceInfo.LanguageOf(culture));
        Assert.Equal(code, DeviceInfo.LanguageCodeOf(culture));
    }

    /// <summary>
    /// The encoding after "." and the modifier after "@" are cut off and "_" becomes "-". "C",
    /// "POSIX" and null name no language and give an empty name, which the mapping above treats as
    /// English.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de-DE")]
    [InlineData("sr_RS@latin", "sr-RS")]
    [InlineData("zh_CN.GB18030", "zh-CN")]
    [InlineData("C.UTF-8", "")]
    [InlineData("POSIX", "")]
    [InlineData(null, "")]
    public void Posix_locales_become_culture_names(string? locale, string culture) =>
        Assert.Equal(culture, DeviceInfo.CultureFromPosixLocale(locale));

    /// <summary>
    /// "|" stands for a line break in the listing. The first row expects 2445.604 rounded to 2446,
    /// not cut to 2445 and not the 1200 of the later entry.
    /// </summary>
    [Theory]
    [InlineData("processor\t: 0|cpu MHz\t\t: 2445.604|cpu MHz\t\t: 1200.000", 2446)]
    [InlineData("processor\t: 0|model name\t: some cpu", 0)]          // no clock listed (many ARM boards)
    [InlineData("cpu MHz\t\t: unknown|cpu MHz\t\t: 3000", 3000)]     // an unreadable entry is skipped
    [InlineData("cpu MHz\t\t: -5", 0)]
    [InlineData("", 0)]
    public void The_processor_clock_is_read_from_the_cpu_listing(string listing, int mhz) =>
        Assert.Equal(mhz, DeviceInfo.ProcessorMhzFrom(listing.Split('|')));
}

[Collection("AppState")]
public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Read before the test body changes the variable. It is null when the variable was unset, and
    /// setting null removes it again.
    /// </summary>
    private readonly string? _savedDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _savedDataHome);
        DeviceInfo.Reset();
        _temp.Dispose();
    }

    [Fact]
    public void The_device_id_lives_in_the_data_folder_and_survives_a_restart()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _temp.Path);
        // Reset follows the change of the variable, so the id is loaded from the temporary folder
        // and not kept from an earlier read.
        DeviceInfo.Reset();
        var id = DeviceInfo.DeviceUniqueIdentifier;
        Assert.Equal(id, File.ReadAllText(Path.Combine(_temp.Path, "orvel", "device-id")));

        DeviceInfo.Reset(); // as a new run would
        Assert.Equal(id, DeviceInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void The_desktop_reports_itself_as_an_android_device()
    {
        Assert.Equal(RuntimePlatform.Android, DeviceInfo.Platform);
        Assert.Equal("Desktop", DeviceInfo.DeviceModel);
        // Memory and processor count differ between machines, so they need only be positive.
        Assert.True(DeviceInfo.SystemMemorySize > 0);
        Assert.True(DeviceInfo.ProcessorCount > 0);
    }
}
