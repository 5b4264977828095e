namespace MilkRun.Game.Platform;

/// <summary>The deployment settings file is missing, unreadable or incomplete.</summary>
public sealed class DeploymentSettingsException(string message) : Exception(message);
