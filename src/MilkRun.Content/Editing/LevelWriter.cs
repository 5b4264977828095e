/*
 * Builds the whole text in one StringBuilder, from top to bottom: settings, the map, one line per
 * symbol that carries options, then the solution. The map is first painted into a character grid,
 * because several lists of the level can name the same square and only one character fits there.
 * Optional values are written only when they differ from a default or are set. Nothing is saved to
 * disk; the caller gets the string.
 */
using System.Text;
using MilkRun.Content.Levels;

namespace MilkRun.Content.Editing;

/// <summary>Writes a level as the text of a level file, in the order and spelling the shipped files use.</summary>
public static class LevelWriter
{
    public static string Write(LevelFile level)
    {
        var t = new StringBuilder();
        // Ends lines with a bare '\n' on every platform, so the same level gives the same text
        // everywhere.
        void Line(string text) => t.Append(text).Append('\n');
        // Invariant formatting matters here: a decimal comma would split a value such as "tilt
        // 1.5" into two items.
        string N(float v) => LevelText.Number(v);

        Line("level: " + level.LevelIndex);
        Line("scene: " + level.SceneName);
        Line("star1: " + N(level.Star1Seconds));
        Line("star2: " + N(level.Star2Seconds));
        Line("star3: " + N(level.Star3Seconds));
        Line("milk: " + N(level.MilkCost));
        var camera = $"camera: height {N(level.CameraHeight)}, tilt {N(level.CameraTilt)}, shift {N(level.CameraShift)}";
        if (level.CameraClosest is { } closest) camera += ", closest " + N(closest);
        if (level.CameraFarthest is { } farthest) camera += ", farthest " + N(farthest);
        Line(camera);
        if (level.CameraZoom != 1f) Line("zoom: " + N(level.CameraZoom));
        if (level.Music != LevelReader.DEFAULT_MUSIC) Line("music: " + level.Music);
        // The facing is added unconditionally, so the list is never empty and the line always has
        // a value.
        var baby = new List<string>();
        if (level.BabySpeed != LevelReader.DEFAULT_BABY_SPEED) baby.Add("speed " + N(level.BabySpeed));
        if (level.BabyName != "Baby") baby.Add("name " + level.BabyName);
        baby.Add("facing " + level.BabyFacing);
        Line("baby: " + string.Join(", ", baby));

        var map = new char[level.Height, level.Width];
        // Points count from 1 with Y going up, while row 0 is the top line: with Height 5, point
        // (3, 5) lands in row 0, column 2, and (3, 1) in row 4. A point outside the level throws.
        void Put(GridPoint p, char s) => map[level.Height - p.Y, p.X - 1] = s;
        // Order matters from here to the exit: a later Put overwrites an earlier one, so pieces
        // must follow the floor they stand on.
        foreach (var p in level.Floor) Put(p, LevelReader.FLOOR);
        foreach (var p in level.Walls) Put(p, LevelReader.WALL);
        foreach (var p in level.Scenery) Put(p, LevelReader.SCENERY);
        foreach (var p in level.FireTraps) Put(p, LevelReader.FIRE_TRAP);
        foreach (var b in level.Blocks) Put(b.At, b.Symbol);
        foreach (var b in level.Buttons) Put(b.At, b.Symbol);
        foreach (var m in level.Markers) Put(m.At, m.Symbol);
        foreach (var z in level.Zombies) Put(z.At, z.Symbol);
        foreach (var c in level.Cats) Put(c.At, c.Symbol);
        Put(level.Baby, LevelReader.BABY);
        Put(level.Exit, LevelReader.EXIT);
        t.Append('\n');
        // Rows must follow directly, since MapLayout ends the map at the first blank line or line
        // with a colon.
        Line("map:");
        for (int r = 0; r < level.Height; r++)
        {
            // A square that no list named is still '\0' and is written as wall, which keeps every
            // row Width characters long.
            for (int c = 0; c < level.Width; c++)
                t.Append(map[r, c] == '\0' ? LevelReader.WALL : map[r, c]);
            t.Append('\n');
        }

        var pieces = new List<string>();
        foreach (var b in level.Buttons)
            pieces.Add($"button {b.Symbol}: blocks {string.Join(' ', b.BlockSymbols)}{(b.StartsOn ? ", on" : "")}");
        // Zombies sharing a symbol get one line, with the values of the first in the list; cats
        // and markers work the same way.
        foreach (var z in level.Zombies.DistinctBy(z => z.Symbol))
        {
            var items = new List<string> { "facing " + z.InitialDirection };
            if (z.Speed != 1f) items.Add("speed " + N(z.Speed));
            items.Add("walk " + N(z.WalkSpeed));
            items.Add("chase " + N(z.ChaseSpeed));
            items.Add("sight " + z.SightRange);
            if (z.MoveMode != "PATROL") items.Add("mode " + z.MoveMode);
            if (z.Name != "Zombie") items.Add("name " + z.Name);
            if (z.RouteDebug) items.Add("debug");
            pieces.Add($"zombie {z.Symbol}: {string.Join(", ", items)}");
        }
        foreach (var c in level.Cats.DistinctBy(c => c.Symbol))
            pieces.Add($"cat {c.Symbol}: speed {N(c.Speed)}, sight {c.SightRange}" + (c.Name != "Cat" ? ", name " + c.Name : ""));
        foreach (var m in level.Markers.DistinctBy(m => m.Symbol))
        {
            var turns = new List<(string, string)>();
            // A turn needs both its directions; half a pair is left out.
            if (m.FromDirection1 is { } f1 && m.ToDirection1 is { } t1) turns.Add((f1, t1));
            if (m.FromDirection2 is { } f2 && m.ToDirection2 is { } t2) turns.Add((f2, t2));
            pieces.Add($"marker {m.Symbol}: {LevelDocument.MarkerValue(m.DefaultDirection, turns.ToArray())}");
        }
        if (pieces.Count > 0)
        {
            t.Append('\n');
            foreach (var p in pieces)
                Line(p);
        }
        if (level.Solution.Count > 0)
        {
            t.Append('\n');
            Line("solution: " + string.Join(' ', level.Solution.Select(s => s.ToString())));
        }
        return t.ToString();
    }
}
