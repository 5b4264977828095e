/*
 * Builds a small fixed board whose layout reveals a flipped or mirrored picture at a glance, then
 * covers it with sample screen controls. Build places the floor and pieces first, then the camera,
 * and only then the captions, since these are projected through the camera's transform. AddHud
 * comes last and works purely in screen positions, measured from the left and bottom or back from
 * the given width and height.
 */
using MilkRun.Content;
using System.Numerics;
using MilkRun.Desktop.Models;
using MilkRun.Engine;

namespace MilkRun.Desktop.Scenes;

/// <summary>
/// A test scene that proves the picture is not mirrored: a vermilion cube at small x stands left of a blue
/// cube at large x, and a yellow ball at large y stands further up the screen; around them a few of the
/// game's pieces.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = GameScenes.SHOWCASE;

    /// <summary>
    /// The three markers position both the models and their captions in Build. The captions' text
    /// is written out there by hand ("x = 2", "x = 8", "y = 5"), so it must be changed together
    /// with these numbers.
    /// </summary>
    public static readonly Vector3 LeftCube = new(2, 3, 0);
    public static readonly Vector3 RightCube = new(8, 3, 0);
    public static readonly Vector3 HighBall = new(5, 5, 0);

    public static void Build(Scene scene)
    {
        SceneKit.Floor(scene, 1, 9, 1, 6);
        // With the single wall at (1, 5) this makes a lopsided corner at the upper left; in a
        // mirrored picture it would stand at the upper right.
        for (int x = 1; x <= 4; x++)
            SceneKit.Model(scene, "Wall", "wall", new Vector3(x, 6, 0));
        SceneKit.Model(scene, "Wall", "wall", new Vector3(1, 5, 0));
        SceneKit.Model(scene, "Tree", "scenery", new Vector3(9, 1, 0));
        SceneKit.Model(scene, "Left cube", "cube", LeftCube, color: Palette.Hazard);
        SceneKit.Model(scene, "Right cube", "cube", RightCube, color: Palette.ExitDeep);
        SceneKit.Model(scene, "High ball", "sphere", HighBall, color: Palette.BabySuit);
        SceneKit.Model(scene, "Baby", "baby", new Vector3(5, 2, 0), SceneKit.Upright, animation: "crawl_walk");
        SceneKit.Model(scene, "Zombie", "zombie", new Vector3(7, 5, 0), Transform.Euler(90, -90, 90), animation: "m_walk");
        SceneKit.Model(scene, "Cat", "cat", new Vector3(3, 2, 0), Transform.Euler(180, -90, 90), animation: "Idle_A");
        SceneKit.Model(scene, "Fire trap", "fire-trap", new Vector3(6, 1, 0));
        SceneKit.Model(scene, "Exit", "exit", new Vector3(9, 6, 0));
        // Aiming at x = 5, midway between the cubes at 2 and 8, puts them equally far from the
        // middle of the screen. The tilt of 28 degrees sets the eye back to about y = -1.3, z =
        // -9.3, so larger y appears further up.
        var camera = SceneKit.Camera(scene, new Vector3(5, 3.6f, 0), 10.5f, 28f);

        var canvas = SceneKit.Canvas(scene);
        var screen = scene.Engine.Screen;
        var ink = Palette.Ink;
        SceneKit.Label(canvas, "Milk Run · Showcase", new Vector2(screen.width / 2f, screen.height - 44), 520, 64, 36, Color.White, "panel", Palette.Wall.WithAlpha(0.92f));
        // The offset is in world units, toward the bottom of the picture. The projection happens
        // once, here, so a caption does not follow a camera moved afterwards.
        SceneKit.LabelAt(canvas, camera, "x = 2", LeftCube + new Vector3(0, -0.8f, 0), 26, ink);
        SceneKit.LabelAt(canvas, camera, "x = 8", RightCube + new Vector3(0, -0.8f, 0), 26, ink);
        SceneKit.LabelAt(canvas, camera, "y = 5", HighBall + new Vector3(0, -0.8f, 0), 26, ink);
        AddHud(canvas, screen.width, screen.height);
    }

    /// <summary>A level's kind of screen furniture, so every sprite can be seen drawn.</summary>
    private static void AddHud(SceneObject canvas, int width, int height)
    {
        var button = Palette.Rgb(0x00, 0x72, 0xB2).WithAlpha(0.85f);
        // The value a is both the side of an arrow button and its distance from the pad's centre
        // (x0, y0), so the four form a cross around an empty middle square; the up arrow is
        // centred at (110, 188).
        float a = 78, x0 = 110, y0 = 110;
        SceneKit.Label(canvas, "", new Vector2(x0, y0 + a), a, a, 10, Color.White, "arrow-up", button);
        SceneKit.Label(canvas, "", new Vector2(x0, y0 - a), a, a, 10, Color.White, "arrow-down", button.WithAlpha(0.4f));
        SceneKit.Label(canvas, "", new Vector2(x0 - a, y0), a, a, 10, Color.White, "arrow-left", button);
        SceneKit.Label(canvas, "", new Vector2(x0 + a, y0), a, a, 10, Color.White, "arrow-right", button);
        SceneKit.Label(canvas, "", new Vector2(width - 70, 190), 76, 76, 10, Color.White, "zoom-in", button);
        SceneKit.Label(canvas, "", new Vector2(width - 70, 100), 76, 76, 10, Color.White, "zoom-out", button);
        SceneKit.Label(canvas, "", new Vector2(width - 60, height - 44), 64, 64, 10, Color.White, "menu", Palette.Hazard);
        SceneKit.Label(canvas, "", new Vector2(70, height - 44), 54, 54, 10, Color.White, "milk");
        var bar = SceneKit.Label(canvas, "", new Vector2(210, height - 44), 200, 30, 10, Color.White, "bar", Palette.Exit);
        // Label adds a UIImage only when it is given a sprite, as it is here, so the lookup finds
        // one. The 0.7 has to agree with the "70 / 100" text.
        bar.GetComponent<MilkRun.Engine.UI.UIImage>()!.fillAmount = 0.7f;
        SceneKit.Label(canvas, "70 / 100", new Vector2(210, height - 80), 200, 30, 20, Color.White);
        // Centres 52 apart with stars 48 wide leave gaps of 4; indices 0 and 1 are filled, 2 is
        // empty.
        for (int i = 0; i < 3; i++)
            SceneKit.Label(canvas, "", new Vector2(width - 280 + i * 52, height - 44), 48, 48, 10, Color.White, i < 2 ? "star" : "star-empty");
        // The accented letters show whether the font draws characters beyond ASCII.
        SceneKit.Label(canvas, "Très bien, Zoë! Ça marche", new Vector2(width / 2f, 40), 460, 56, 26, Color.White, "button", Palette.Rgb(0x00, 0x9E, 0x73));
    }
}
