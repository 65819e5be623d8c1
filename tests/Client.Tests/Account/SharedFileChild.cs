using System.Diagnostics;
using Client.Tests.Net;
using Orvel.Tests;
using ORVEL;

/// <summary>
/// Runs inside a child `dotnet exec Client.Tests.dll` that plays another of the maker's apps sharing the
/// account file, through DOTNET_STARTUP_HOOKS (the runtime requires this name, with no namespace). It does
/// nothing unless CLIENT_TESTS_CHILD names a job, so it never runs in the test host itself.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(Client.Tests.Account.OtherApp.JobVariable) != Client.Tests.Account.OtherApp.Job) return;
        Client.Tests.Account.OtherApp.Run();
        Environment.Exit(0);
    }
}

namespace Client.Tests.Account
{
    /// <summary>Another app on the same device: it writes the shared file with its own current user.</summary>
    internal static class OtherApp
    {
        public const string JobVariable = "CLIENT_TESTS_CHILD";
        public const string Job = "shared-file-writer";

        /// <summary>Starts a child that writes the file <paramref name="writes"/> times (0: until killed), printing "done N" after each.</summary>
        public static Process Start(string folder, string currentUser, int writes) =>
            ChildProcesses.Start(typeof(OtherApp).Assembly, new Dictionary<string, string>
            {
                [JobVariable] = Job,
                ["CLIENT_TESTS_SHARED_FOLDER"] = folder,
                ["CLIENT_TESTS_SHARED_USER"] = currentUser,
                ["CLIENT_TESTS_SHARED_WRITES"] = writes.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });

        /// <summary>The file as the other app writes it for its N-th save: its current user, then u-1 and u-2 with N tickets.</summary>
        public static string Text(string currentUser, long n) =>
            SharedAccountFile.Compose(currentUser, [Record("u-1", n).GetCombinedDataString(), Record("u-2", n).GetCombinedDataString()]);

        public static SharedAppData Record(string userId, long tickets) => new()
        {
            AppID = "app-" + userId,
            AppToken = "apptok-" + userId,
            UserID = userId,
            AccessToken = "acc-" + userId,
            LastSaveTime = "2026-12-27 11:00:00",
            UserType = "GUEST",
            DrawTickets = tickets,
            LifeTimeCredit = 5000 + tickets,
            BankTickets = 5,
        };

        public static string ReadLine(Process child) => ChildProcesses.ReadLine(child);

        internal static void Run()
        {
            AppConfig.Initialize(NetFixture.Secrets);
            var folder = Environment.GetEnvironmentVariable("CLIENT_TESTS_SHARED_FOLDER")!;
            var user = Environment.GetEnvironmentVariable("CLIENT_TESTS_SHARED_USER")!;
            var writes = int.Parse(Environment.GetEnvironmentVariable("CLIENT_TESTS_SHARED_WRITES")!, System.Globalization.CultureInfo.InvariantCulture);
            var file = new SharedAccountFile(folder);
            Console.Out.WriteLine("ready");
            for (var n = 1; writes == 0 || n <= writes; n++)
            {
                if (!file.Write(Text(user, n))) throw new IOException("the shared file could not be written");
                Console.Out.WriteLine("done " + n);
            }
        }
    }
}
