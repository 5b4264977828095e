namespace MilkRun.Content.Levels;

/// <summary>A level file could not be read; carries every mistake found, in file order.</summary>
public sealed class LevelFileException(IReadOnlyList<LevelFileError> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<LevelFileError> Errors { get; } = errors;
}
