namespace MilkRun.Engine;

/// <summary>Raised when the machine offers no per-user data folder.</summary>
public sealed class DataFolderUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
