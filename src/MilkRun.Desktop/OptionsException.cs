namespace MilkRun.Desktop;

/// <summary>A mistake on the command line, with the message shown to the user.</summary>
public sealed class OptionsException(string message) : Exception(message);
