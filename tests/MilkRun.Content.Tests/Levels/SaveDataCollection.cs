namespace MilkRun.Content.Tests.Levels;

/// <summary>Tests that start a real level controller load the static save data, so they run one at a time.</summary>
[CollectionDefinition("SaveData", DisableParallelization = true)]
public sealed class SaveDataCollection;
