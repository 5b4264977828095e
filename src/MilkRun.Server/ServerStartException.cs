namespace MilkRun.Server;

/// <summary>The server can't start for a reason an operator can fix; its message is the one line to show them.</summary>
public sealed class ServerStartException(string message, Exception? cause = null) : Exception(message, cause);
