using Engine.Settings;

/// <summary>
/// Runs inside a child `dotnet exec Engine.Tests.dll` started by the crash-safety test, through
/// DOTNET_STARTUP_HOOKS (the runtime requires this name, with no namespace). It does nothing
/// unless ENGINE_TESTS_CHILD names a job, so it never runs in the test host itself.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable("ENGINE_TESTS_CHILD") != "settings-writer") return;
        var path = Environment.GetEnvironmentVariable("ENGINE_TESTS_DB")!;
        var store = new SqliteSettingsStore(path);
        store.SetString("player", "ready");
        Console.Out.WriteLine("ready");
        // Write until killed; each line is printed only after its set has returned.
        for (var i = 0; ; i++)
        {
            store.SetInt("n" + i, i);
            Console.Out.WriteLine("done " + i);
            if (i >= 100_000) Thread.Sleep(Timeout.Infinite);
        }
    }
}
