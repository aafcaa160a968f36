namespace FreeKick.Tests;

/// <summary>Runs that make worlds share the game's statics on their thread, so they take turns.</summary>
[CollectionDefinition("statics", DisableParallelization = true)]
public sealed class StaticsDefinition;
