namespace MilkRun.Desktop.Models;

/// <summary>A model built in code: its name, how it animates, and its parts.</summary>
public sealed record ModelDefinition(string name, ModelFamily family, IReadOnlyList<ModelPart> parts)
{
    public bool IsStatic => family == ModelFamily.Static;

    /// <summary>
    /// From the model's own frame (up +y) to its object's. Characters are turned by their objects (facing
    /// Euler angles); fixtures are placed unturned on the floor, so their frame stands them up out of it (−z).
    /// </summary>
    public System.Numerics.Matrix4x4 frame => IsCharacter ? System.Numerics.Matrix4x4.CreateScale(CharacterScale(family)) : FloorFrame;

    /// <summary>
    /// Characters are drawn larger than they are built, so each fills most of its square and reads at the default
    /// camera height; their triggers keep their own size.
    /// </summary>
    public static float CharacterScale(ModelFamily family) => family switch
    {
        ModelFamily.Baby => 1.45f,
        ModelFamily.Cat => 1.35f,
        ModelFamily.Zombie => 1.2f,
        _ => 1f,
    };

    public static readonly System.Numerics.Matrix4x4 FloorFrame = System.Numerics.Matrix4x4.CreateFromQuaternion(Engine.Transform.Euler(270, 0, 0));

    /// <summary>Characters get a shadow blob even when the content did not ask for one.</summary>
    public bool IsCharacter => family is ModelFamily.Baby or ModelFamily.Zombie or ModelFamily.Cat;
}
