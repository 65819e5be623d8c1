namespace Engine.Tests;

/// <summary>Tests that change process-wide state (environment, static engine settings) run here,
/// one at a time.</summary>
[CollectionDefinition("AppState", DisableParallelization = true)]
public sealed class AppStateCollection;
