/*
 * Checks which data and cache folders AppPaths gives for different environment variables and app
 * names. The constructor saves the variables and Dispose puts them back, because they and
 * AppPaths.AppName are shared by the whole process; the AppState collection keeps these tests from
 * running beside others.
 */
using Engine.Settings;

namespace Engine.Tests.Settings;

[Collection("AppState")]
public sealed class AppPathsTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly Dictionary<string, string?> _saved = new();

    public AppPathsTests()
    {
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CACHE_HOME", "HOME" })
            _saved[v] = Environment.GetEnvironmentVariable(v);
    }

    public void Dispose()
    {
        // A variable that was unset was saved as null, and setting null removes it again.
        foreach (var (k, v) in _saved) Environment.SetEnvironmentVariable(k, v);
        // The fallback test expects this name in its paths, so a name set by another test must not
        // stay.
        AppPaths.AppName = "orvel";
        _temp.Dispose();
    }

    [Fact]
    public void Folders_follow_the_xdg_variables_and_are_created_on_demand()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _temp.File("data"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", _temp.File("cache"));
        AppPaths.AppName = "testapp";

        Assert.Equal(Path.Combine(_temp.Path, "data", "testapp"), AppPaths.DataFolder);
        Assert.Equal(Path.Combine(_temp.Path, "cache", "testapp"), AppPaths.CacheFolder);
        Assert.True(Directory.Exists(AppPaths.DataFolder));
        Assert.True(Directory.Exists(AppPaths.CacheFolder));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/path")]
    public void Unset_or_relative_xdg_values_fall_back_to_the_home_folder(string? value)
    {
        Environment.SetEnvironmentVariable("HOME", _temp.Path);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", value);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", value);
        Assert.Equal(Path.Combine(_temp.Path, ".local", "share", "orvel"), AppPaths.DataFolder);
        Assert.Equal(Path.Combine(_temp.Path, ".cache", "orvel"), AppPaths.CacheFolder);
    }

    /// <summary>
    /// An empty name would give the base folder itself, ".." its parent and "a/b" two nested
    /// levels, so the setter must throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void The_app_name_must_be_one_folder_name(string name) =>
        Assert.Throws<ArgumentException>(() => AppPaths.AppName = name);
}
