namespace MilkRun.Content.Levels;

/// <summary>A piece of a level file's line and the column (from 1) where it starts.</summary>
internal readonly record struct LevelToken(string Text, int Column);
