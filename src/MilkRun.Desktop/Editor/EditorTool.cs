/*
 * Defines the editor's palette as a fixed set of immutable records, each pairing a key and its
 * label letter with a board symbol or null; a new tool needs both its own field and an entry in
 * All.
 */
using Raylib_cs;

namespace MilkRun.Desktop.Editor;

/// <summary>One entry of the editor's palette: what the mouse puts on the board, and its key.</summary>
public sealed record EditorTool(string Name, KeyboardKey Key, char KeyLabel, char? Symbol, bool Drags)
{
    public static readonly EditorTool Select = new("Select", KeyboardKey.S, 'S', null, false);
    public static readonly EditorTool Floor = new("Floor", KeyboardKey.O, 'O', '.', true);
    public static readonly EditorTool Wall = new("Wall", KeyboardKey.W, 'W', '#', true);
    public static readonly EditorTool Scenery = new("Scenery", KeyboardKey.X, 'X', '%', true);
    public static readonly EditorTool Start = new("Baby's start", KeyboardKey.B, 'B', 'B', false);
    public static readonly EditorTool Exit = new("Exit", KeyboardKey.E, 'E', 'E', false);
    public static readonly EditorTool Fire = new("Fire trap", KeyboardKey.F, 'F', 'F', true);
    public static readonly EditorTool Button = new("Floor button", KeyboardKey.N, 'N', null, false);
    /// <summary>
    /// Drags although its Symbol is null, so neither value can be worked out from the other.
    /// </summary>
    public static readonly EditorTool Block = new("Block", KeyboardKey.K, 'K', null, true);
    public static readonly EditorTool Zombie = new("Zombie", KeyboardKey.Z, 'Z', null, false);
    public static readonly EditorTool Cat = new("Cat", KeyboardKey.C, 'C', null, false);
    public static readonly EditorTool Marker = new("Route marker", KeyboardKey.M, 'M', null, false);

    /// <summary>
    /// Static fields initialise in textual order, so this list must stay below the tools; above
    /// them it would be filled with nulls.
    /// </summary>
    public static readonly IReadOnlyList<EditorTool> All = [Select, Floor, Wall, Scenery, Start, Exit, Fire, Button, Block, Zombie, Cat, Marker];
}
