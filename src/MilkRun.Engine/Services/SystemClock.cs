/*
 * Reads DateTime.Now afresh on every access, so two reads can differ.
 */
namespace MilkRun.Engine;

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
}
