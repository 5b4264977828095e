namespace MilkRun.Content.Editing;

/// <summary>What a map symbol stands for in a document, by the fixed legend and the lines that describe symbols.</summary>
public enum SymbolKind
{
    Floor,
    Wall,
    Scenery,
    Baby,
    Exit,
    Fire,
    Block,
    Button,
    Zombie,
    Cat,
    Marker,

    /// <summary>A symbol nothing describes (the reader's error says so).</summary>
    Unknown,
}
