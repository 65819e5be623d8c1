using System.Diagnostics;
using System.Reflection;

namespace Orvel.Tests;

/// <summary>
/// Child processes that run a job of a test assembly: `dotnet exec` of the assembly with itself as the
/// startup hook, so its `StartupHook` class (no namespace) runs the job named in the environment before
/// anything else. The child answers on its standard output, one line at a time.
/// </summary>
internal static class ChildProcesses
{
    public static Process Start(Assembly testAssembly, IReadOnlyDictionary<string, string> environment)
    {
        var path = testAssembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(path);
        psi.Environment["DOTNET_STARTUP_HOOKS"] = path;
        // A child is often killed, so it never removes its own folders: it makes them inside this run's, which go with this process.
        psi.Environment["TMPDIR"] = TestFolders.Root;
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    /// <summary>The child's next line; fails when it does not answer within 30 s or has ended.</summary>
    public static string ReadLine(Process child)
    {
        var read = child.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The child process did not answer.");
        return read.Result ?? throw new InvalidOperationException("The child ended: " + child.StandardError.ReadToEnd());
    }
}
