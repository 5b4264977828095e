namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>The primitive member types the save files use.</summary>
internal enum NrbfPrimitiveType : byte
{
    Boolean = 1,
    Int32 = 8,
    DateTime = 13,
    Single = 11,
}
