namespace MilkRun.Server.Verification;

/// <summary>A submission the verification queue turned away, at once or when its turn came, with what to tell the client.</summary>
public sealed class QueueRefusedException(QueueRefusal refusal) : Exception(refusal.detail)
{
    public QueueRefusal Refusal { get; } = refusal;
}
