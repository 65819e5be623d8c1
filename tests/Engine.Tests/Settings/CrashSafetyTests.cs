/*
 * Kills a process while it writes settings, then checks that each value it reported as set can be
 * read from the file. The child runs the writer in StartupHook, which prints a "done" line after
 * each set returns. The test collects at least 300 of these, kills the child, drains the pipe and
 * only then opens the store itself.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Settings;
using Orvel.Tests;

namespace Engine.Tests.Settings;

public sealed class CrashSafetyTests
{
    [Fact]
    public void A_killed_writer_loses_no_value_it_had_set_and_holds_the_store_while_alive()
    {
        using var temp = new TempFolder();
        var db = temp.File("settings.db");
        using var child = ChildProcesses.Start(typeof(CrashSafetyTests).Assembly, new Dictionary<string, string>
        {
            ["ENGINE_TESTS_CHILD"] = "settings-writer",
            ["ENGINE_TESTS_DB"] = db,
        });
        var done = new List<int>();
        try
        {
            // The child prints this after its store is open, so from here on it holds the file.
            Assert.Equal("ready", ReadLine(child));

            // While it runs, a second instance is refused and the file stays where it is.
            Assert.Throws<SettingsStoreLockedException>(() => new SqliteSettingsStore(db));
            Assert.Empty(Directory.GetFiles(temp.Path, "*.damaged-*"));

            while (done.Count < 300) done.Add(ParseDone(ReadLine(child)));
        }
        finally
        {
            // In the finally block, so that a failed assertion leaves no child running. The wait
            // makes sure the process has ended before this one opens the store.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Lines still in the pipe were printed after their set returned, too.
        for (var line = child.StandardOutput.ReadLine(); line != null; line = child.StandardOutput.ReadLine())
            if (line.StartsWith("done ", StringComparison.Ordinal)) done.Add(ParseDone(line));

        using var store = new SqliteSettingsStore(db);
        Assert.False(store.RecoveredFromDamage);
        Assert.Equal("ready", store.GetString("player"));
        // The fallback of -1 equals no written number, so a lost key fails here.
        Assert.All(done, i => Assert.Equal(i, store.GetInt("n" + i, -1)));
    }

    private static int ParseDone(string line) =>
        line.StartsWith("done ", StringComparison.Ordinal) ? int.Parse(line[5..], CultureInfo.InvariantCulture) : throw new InvalidOperationException(line);

    private static string ReadLine(Process child) => ChildProcesses.ReadLine(child);
}
