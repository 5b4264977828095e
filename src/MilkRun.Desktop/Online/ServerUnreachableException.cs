namespace MilkRun.Desktop.Online;

/// <summary>The server did not answer, or answered that it can't just now; the message is for the player and the log.</summary>
public sealed class ServerUnreachableException(string message, Exception? inner = null) : Exception(message, inner);
