using MilkRun.Engine;

namespace MilkRun.Game.Saves;

/// <summary>What <see cref="SaveData"/> needs from the running engine: where the files live, the log and the clock.</summary>
public sealed class SaveHost(DataFolder dataFolder, ILog log, IClock clock)
{
    public DataFolder DataFolder { get; } = dataFolder;
    public ILog Log { get; } = log;
    public IClock Clock { get; } = clock;
}
