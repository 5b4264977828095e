/*
 * Fills a walled square board with hundreds of separate scene objects, 900 of them floor tiles, to
 * load the renderer. Build computes positions by plain arithmetic with no randomness, so each run
 * gives the same layout and timings can be compared. Characters are given an animation but nothing
 * that moves them, so they walk and run on the spot.
 */
using MilkRun.Content;
using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Desktop.Scenes;

/// <summary>
/// A large, busy level-like scene for measuring the frame rate before real levels exist: a 30 × 30 floor,
/// walls and trees, a dozen zombies and cats walking, fire traps, blocks and buttons.
/// </summary>
public static class StressScene
{
    public const string Name = GameScenes.STRESS;
    private const int Size = 30;

    public static void Build(Scene scene)
    {
        SceneKit.Floor(scene, 1, Size, 1, Size);
        // Running from 0 to 31 puts the walls one square outside the floor, which covers 1 to 30.
        for (int i = 0; i <= Size + 1; i++)
        {
            SceneKit.Model(scene, "Wall", "wall", new Vector3(i, 0, 0));
            SceneKit.Model(scene, "Wall", "wall", new Vector3(i, Size + 1, 0));
            SceneKit.Model(scene, "Wall", "wall", new Vector3(0, i, 0));
            SceneKit.Model(scene, "Wall", "wall", new Vector3(Size + 1, i, 0));
        }
        // Wall rows at y = 4, 9, 14, 19, 24 and 29, with a gap every seventh square: at y = 4 the
        // gaps are x = 3, 10, 17 and 24, at y = 9 they are 5, 12, 19 and 26.
        for (int y = 4; y < Size; y += 5)
            for (int x = 3; x < Size - 2; x++)
                if ((x + y) % 7 != 0)
                    SceneKit.Model(scene, "Wall", "wall", new Vector3(x, y, 0));
        // The remainders keep both coordinates within 2 to 29; tree 5 stands at (2 + 35 % 28, 2 +
        // 55 % 28) = (9, 29).
        for (int i = 0; i < 40; i++)
            SceneKit.Model(scene, "Tree", "scenery", new Vector3(2 + (i * 7) % (Size - 2), 2 + (i * 11) % (Size - 2), 0));
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(2 + (i * 5) % (Size - 3), 3 + (i * 9) % (Size - 4), 0);
            SceneKit.Model(scene, "Zombie", "zombie", at, Transform.Euler(90, -90, 90), animation: i % 2 == 0 ? "m_walk" : "m_run");
        }
        for (int i = 0; i < 6; i++)
            SceneKit.Model(scene, "Cat", "cat", new Vector3(5 + i * 4, 2 + i * 3, 0), Transform.Euler(180, -90, 90), animation: "Run");
        for (int i = 0; i < 10; i++)
        {
            SceneKit.Model(scene, "Fire trap", "fire-trap", new Vector3(3 + i * 3, 7, 0));
            SceneKit.Model(scene, "Block", "block", new Vector3(3 + i * 3, 12, 0));
            SceneKit.Model(scene, "Button", "button-base", new Vector3(3 + i * 3, 17, 0));
            // Shares its square with the base, so the two models together make one button.
            SceneKit.Model(scene, "Button top", "button-top", new Vector3(3 + i * 3, 17, 0), color: ButtonOn);
        }
        SceneKit.Model(scene, "Baby", "baby", new Vector3(15, 15, 0), SceneKit.Upright, animation: "crawl_walk");
        SceneKit.Model(scene, "Exit", "exit", new Vector3(Size, Size, 0));
        // Far enough out to see the whole level at once: the worst case for drawing.
        SceneKit.Camera(scene, new Vector3(Size / 2f, Size / 2f, 0), 38f, 20f);
    }

    private static readonly Color ButtonOn = Models.Palette.Rgb(0x56, 0xB4, 0xE9);
}
