namespace MilkRun.Content.Levels;

/// <summary>One file of a content folder's levels as the game takes it: the level, or the mistakes that keep it out.</summary>
public sealed record LevelFileRead(string File, LevelFile? Level, IReadOnlyList<LevelFileError> Errors);
