/*
 * Dispatches on the argument list: three exact forms each run one measurement of their own, print
 * it and return, while all other arguments, including none, go to BenchmarkDotNet's switcher.
 */
namespace Bench;

public static class BenchProgram
{
    public static void Main(string[] args)
    {
        // The lobby's resident memory is one long run, not a timed benchmark.
        if (args is ["--lobby-memory"])
        {
            Console.WriteLine($"resident memory after 30 s in the lobby: {LobbyStartBench.LobbyMemory():F1} MB");
            return;
        }
        // Matches exactly three arguments; with any other count the line falls through to the
        // switcher.
        if (args is ["--server-load", var clients, var seconds])
        {
            Console.WriteLine(ServerLoad.Run(int.Parse(clients, System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture)).GetAwaiter().GetResult());
            return;
        }
        if (args is ["--brickball-figures"])
        {
            Console.Write(BrickballBench.Figures());
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
