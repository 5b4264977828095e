namespace MilkRun.Game.Tests.Progression;

/// <summary>Tests that use the static <c>SaveData</c> run one at a time.</summary>
[CollectionDefinition("SaveData", DisableParallelization = true)]
public sealed class SaveDataCollection;
