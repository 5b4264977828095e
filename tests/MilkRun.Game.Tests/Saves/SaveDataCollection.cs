namespace MilkRun.Game.Tests.Saves;

/// <summary>Tests that use the static <c>SaveData</c> run one at a time.</summary>
[CollectionDefinition("SaveData", DisableParallelization = true)]
public sealed class SaveDataCollection;
