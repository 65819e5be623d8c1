using System.Runtime.CompilerServices;

namespace Orvel.Tests;

/// <summary>Hands every exception line of the engine's log to the <see cref="LogGuard"/>.</summary>
internal static class EngineLogGuard
{
#pragma warning disable CA2255 // a test assembly sets its process up before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Listen() => Engine.LogWatch.ExceptionLogged = LogGuard.Report;
}
