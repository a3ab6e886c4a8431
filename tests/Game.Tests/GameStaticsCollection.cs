namespace OrchardLink.Game.Tests;

/// <summary>Game tests that touch process-wide statics (GameData, CoordinateSystem, Device.Current...) run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;
