namespace MilkRun.Engine;

/// <summary>The local wall clock; injectable so milk recharge can be tested.</summary>
public interface IClock
{
    /// <summary>The current local date-time (kind Local).</summary>
    DateTime Now { get; }
}
