namespace MilkRun.Content.Levels;

/// <summary>One mistake in a level file: where it is (line and column from 1) and what is wrong, in a plain sentence.</summary>
public sealed record LevelFileError(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}
