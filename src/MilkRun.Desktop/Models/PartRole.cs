namespace MilkRun.Desktop.Models;

/// <summary>What an animation does with a model part.</summary>
public enum PartRole
{
    Body,
    Head,
    LeftArm,
    RightArm,
    LeftLeg,
    RightLeg,
    Tail,
    Flame,
    Float,
    /// <summary>A ring that keeps swelling out from the middle, as a beacon.</summary>
    Pulse,
}
