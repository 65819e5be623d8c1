using System.Runtime.CompilerServices;

namespace Orvel.Tests;

/// <summary>
/// Points the per-user folders (XDG data, cache and configuration) at a temporary folder of this test
/// run before any test runs, whatever the environment says, so no test reads or writes the player's
/// real data (the settings file, the device id, the credential store).
/// </summary>
internal static class TestFolders
{
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "orvel-tests-" + Environment.ProcessId);

#pragma warning disable CA2255 // a test assembly sets its process up before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseTemporaryFolders()
    {
        foreach (var (variable, folder) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_CONFIG_HOME", "config") })
        {
            var path = Path.Combine(Root, folder);
            Directory.CreateDirectory(path);
            Environment.SetEnvironmentVariable(variable, path);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
