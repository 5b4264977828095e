namespace MilkRun.Desktop.Models;

/// <summary>A model built in code: its name, how it animates, and its parts.</summary>
public sealed record ModelDefinition(string name, ModelFamily family, IReadOnlyList<ModelPart> parts)
{
    public bool IsStatic => family == ModelFamily.Static;

    /// <summary>Characters get a shadow blob even when the content did not ask for one.</summary>
    public bool IsCharacter => family is ModelFamily.Baby or ModelFamily.Zombie or ModelFamily.Cat;
}
