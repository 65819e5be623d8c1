namespace Client.Tests;

/// <summary>Tests that touch the app's process-wide static state run one after another.</summary>
[CollectionDefinition("AppState", DisableParallelization = true)]
public sealed class AppStateCollection;
