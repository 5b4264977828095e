/*
 * Lays the library's models out in a grid of eight columns, each on its own tile, and prints a
 * name below each. Build records every position as it goes, because the labels are projected
 * through the camera and can be made only once it is placed.
 */
using MilkRun.Content;
using System.Numerics;
using MilkRun.Desktop.Models;
using MilkRun.Engine;

namespace MilkRun.Desktop.Scenes;

/// <summary>A gallery of every model, each on a floor tile with its name underneath.</summary>
public static class ModelsScene
{
    public const string Name = GameScenes.MODELS;
    private const int Columns = 8;

    public static void Build(Scene scene)
    {
        var names = ModelLibrary.Names;
        // Rounds up so that a part-filled last row still counts: 17 names give (17 + 7) / 8 = 3
        // rows.
        int rows = (names.Length + Columns - 1) / Columns;
        var places = new List<(string name, Vector3 at)>();
        for (int i = 0; i < names.Length; i++)
        {
            int column = i % Columns, row = i / Columns;
            // Row 0 gets the largest y and so lies at the top of the picture; with 3 rows, index 9
            // is column 1, row 1, at (3, 3.5).
            var at = new Vector3(1 + column * 2, 1 + (rows - 1 - row) * 2.5f, 0);
            places.Add((names[i], at));
            SceneKit.Model(scene, "Tile", "floor", at);
            // For the floor model the tile just placed is already the exhibit.
            if (names[i] != "floor")
                SceneKit.Model(scene, names[i], names[i], at, Models.ModelLibrary.Build(names[i]).IsCharacter ? SceneKit.Upright : null, animation: AnimationFor(names[i]));
        }
        var center = new Vector3(1 + (Columns - 1), 1 + (rows - 1) * 1.25f + 0.2f, 0);
        var camera = SceneKit.Camera(scene, center, 12.5f, 24f);
        var canvas = SceneKit.Canvas(scene);
        foreach (var (name, at) in places)
            SceneKit.LabelAt(canvas, camera, name, at + new Vector3(0, -0.8f, 0), 20, Palette.FloorLight);
        var screen = scene.Engine.Screen;
        SceneKit.Label(canvas, "Milk Run · Models", new Vector2(screen.width / 2f, screen.height - 36), 420, 52, 30, Color.White, "panel", Palette.Wall.WithAlpha(0.92f));
    }

    /// <summary>
    /// Null makes SceneKit.Model use a plain MeshRenderer with no AnimationPlayer.
    /// </summary>
    private static string? AnimationFor(string model) => model switch
    {
        "baby" => "crawl_idle1",
        "cat" => "Idle_A",
        _ when model.StartsWith("zombie", StringComparison.Ordinal) => "standing",
        _ => null,
    };
}
