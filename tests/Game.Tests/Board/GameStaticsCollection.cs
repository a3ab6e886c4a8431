namespace OrchardLink.Game.Tests.Board;

/// <summary>Tests that swap the game's statics (device services, geometry) run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;
