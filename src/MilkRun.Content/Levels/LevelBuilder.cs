using System.Numerics;
using MilkRun.Content.Layout;
using MilkRun.Content.Screens;
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;
using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Content.Levels;

/// <summary>
/// Turns a level file into the objects of a level scene: "GameWorld" with the level controller and music, the
/// floor, walls and fixtures, the baby, zombies and cats, the level's canvases and "Main Camera", then the shared
/// level controls.
/// </summary>
/// <remarks>
/// Sight rays run 0.2 above a character's feet. Walls, raised blocks and characters reach above that height and
/// stop them; traps, floor buttons and the exit are flat triggers below it; a lowered block (z 0.44) sinks below it.
/// </remarks>
public static class LevelBuilder
{
    public const string GAME_WORLD = WorldController.GAME_WORLD;
    public const string BABY = "Baby";
    public const string MAIN_CAMERA = "Main Camera";
    public const string TAG_MOVING_OBJECT = "MovingObject";
    public const string TAG_ZOMBIE = "Zombie";
    public const string TAG_TRAP = "Trap";
    public const string TAG_PUZZLE_BUTTON = "PuzzleButton";
    public const string TAG_EXIT = "ExitLevel";

    /// <summary>Footprint side and height of a character's trigger, world units.</summary>
    public const float CHARACTER_SIDE = 0.8f;
    public const float CHARACTER_HEIGHT = 0.8f;

    /// <summary>How much larger than its model a cat is drawn.</summary>
    public const float CAT_MODEL_SCALE = 1.7f;

    /// <summary>Footprint side and height of the flat triggers (traps, buttons, exit), world units.</summary>
    public const float FLAT_SIDE = 0.8f;
    public const float FLAT_HEIGHT = 0.1f;

    /// <summary>Height of a wall's and a block's collider, world units.</summary>
    public const float WALL_HEIGHT = 1f;
    public const float BLOCK_HEIGHT = 0.4f;

    /// <summary>How high above a zombie's feet its mood icons float, world units.</summary>
    public const float EMOTION_HEIGHT = 1.6f;

    /// <summary>Size of a route debug marker against the model's own.</summary>
    public const float ROUTE_MARKER_SCALE = 0.6f;

    /// <summary>Timer label size and its gap below the top edge, canvas units.</summary>
    public const float TIMER_WIDTH = 240f;
    public const float TIMER_HEIGHT = 72f;
    public const float TIMER_TOP_MARGIN = 16f;
    public const float TIMER_FONT_SIZE = 52f;

    /// <summary>Default nearest camera height, world units, and the farthest per square of the board's longer side.</summary>
    public const float CAMERA_CLOSEST = 5f;
    public const float CAMERA_FIT_PER_SQUARE = 1.1f;

    public const int ZOMBIE_HEADS = 3;
    public const int ZOMBIE_BODIES = 3;

    public static readonly AudioClip[] ZombieIdleNoises = [new("zombie-groan-1"), new("zombie-groan-2"), new("zombie-groan-3")];
    public static readonly AudioClip[] ZombieDeathNoises = [new("zombie-death")];
    public static readonly AudioClip[] ZombieEatNoises = [new("zombie-eat")];
    public static readonly AudioClip[] ZombieAngryNoises = [new("zombie-angry")];
    public static readonly AudioClip[] CatMeows = [new("cat-meow-1"), new("cat-meow-2")];
    public static readonly AudioClip[] CatDeathMeows = [new("cat-death")];

    /// <summary>
    /// The colours that tie a floor button to the blocks it moves, one per button in the order of their digits,
    /// each with its own shape ("link-mark-1" to "link-mark-6"): colours of the Okabe–Ito set, which stay apart for
    /// every kind of colour vision, and the shape settles it where two look alike.
    /// </summary>
    public static readonly Color[] LinkColors =
    [
        Color.FromBytes(0xCC, 0x79, 0xA7), Color.FromBytes(0x00, 0x9E, 0x73), Color.FromBytes(0xF0, 0xE4, 0x42),
        Color.FromBytes(0x56, 0xB4, 0xE9), Color.FromBytes(0xD5, 0x5E, 0x00), Color.FromBytes(0xE6, 0x9F, 0x00),
    ];

    /// <summary>How much darker a button's top shows once it has gone down than while it is up.</summary>
    public const float BUTTON_DOWN_SHADE = 0.5f;

    /// <summary>Heights of the link marks above their object's feet, world units: on a crate's lid, on a button's top.</summary>
    public const float BLOCK_MARK_HEIGHT = 0.505f;
    public const float BUTTON_MARK_HEIGHT = 0.112f;

    /// <summary>The plate behind the level timer, so it reads over any background.</summary>
    public static readonly Color TimerPlateColor = new(0.08f, 0.1f, 0.17f, 0.72f);

    /// <summary>Builds the level into an empty scene; answers "GameWorld". A practice level keeps no records and costs no milk.</summary>
    public static SceneObject Build(Scene scene, LevelFile level, bool practice = false)
    {
        var gameWorld = scene.CreateObject(GAME_WORLD);
        var world = gameWorld.AddComponent<WorldController>();
        world._isPractice = practice;
        world._xSize = level.Width;
        world._ySize = level.Height;
        world._levelIndex = level.LevelIndex;
        world._levelName = level.SceneName;
        world._1StarTimer = level.Star1Seconds;
        world._2StarTimer = level.Star2Seconds;
        world._3StarTimer = level.Star3Seconds;
        world._zombieIdleNoises = [.. ZombieIdleNoises];
        world._zombieDeathNoises = [.. ZombieDeathNoises];
        world._zombieEatNoises = [.. ZombieEatNoises];
        world._zombieAngryNoises = [.. ZombieAngryNoises];
        var music = gameWorld.AddComponent<AudioPlayer>();
        music.clip = new AudioClip(level.Music);
        music.loop = true;
        gameWorld.AddComponent<LoadedLevel>().level = level;

        AddStatics(scene, level);
        AddFixtures(scene, level);
        var baby = AddBaby(scene, level);
        if (level.Zombies.Count > 0)
        {
            var routeMarker = AddRouteMarkerTemplate(scene);
            foreach (var z in level.Zombies)
                AddZombie(scene, z, routeMarker);
        }
        foreach (var c in level.Cats)
            AddCat(scene, c);

        var canvas = AddCanvas(scene, world);
        var camera = AddCamera(scene, level, baby);
        LevelControlsLayout.AddTo(scene, gameWorld, canvas, camera);
        LevelScreensLayout.AddTo(scene, gameWorld);
        if (practice)
            MarkTriesFree(scene);
        return gameWorld;
    }

    /// <summary>The restart buttons' milk notes say what a practice level's tries cost: nothing.</summary>
    private static void MarkTriesFree(Scene scene)
    {
        foreach (var t in scene.FindObjectsOfType<UIText>(includeHidden: true))
        {
            if (t.text == "10 milk")
                t.text = "free";
            else if (t.text == "Restart  (10 milk)")
                t.text = "Restart";
        }
    }

    private static void AddStatics(Scene scene, LevelFile level)
    {
        var floor = scene.CreateObject("Floor");
        foreach (var p in level.Floor)
            Model(scene, "Tile", "floor", p, floor);
        var walls = scene.CreateObject("Walls");
        foreach (var p in level.Walls)
            AddSolid(scene, "Wall", "wall", p, walls);
        foreach (var p in level.Scenery)
            AddSolid(scene, "Scenery", "scenery", p, walls);
    }

    private static void AddSolid(Scene scene, string name, string model, GridPoint at, SceneObject parent)
    {
        var o = Model(scene, name, model, at, parent);
        o.AddComponent<SolidBackgroundController>();
        Box(o, 1f, WALL_HEIGHT, trigger: false);
    }

    private static void AddFixtures(Scene scene, LevelFile level)
    {
        SceneObject? spentTemplate = null;
        if (level.FireTraps.Count > 0)
        {
            // Hidden, and outside the traps, so removing a used trap leaves the template for the next one.
            spentTemplate = scene.CreateObject("SpentFireTrap");
            spentTemplate.AddComponent<MeshRenderer>().model = "fire-trap-spent";
            spentTemplate.SetActive(false);
        }
        foreach (var p in level.FireTraps)
        {
            var o = Model(scene, "FireTrap", "fire-trap", p);
            o.tag = TAG_TRAP;
            var trap = o.AddComponent<FixedTrap>();
            trap._expiredTrap = spentTemplate;
            trap.trapType = FixedTrap.TRAP_TYPE_FIRE;
            Box(o, FLAT_SIDE, FLAT_HEIGHT, trigger: true);
        }

        var blocksBySymbol = new Dictionary<char, List<SceneObject>>();
        foreach (var b in level.Blocks)
        {
            var o = Model(scene, "PuzzleBlock " + b.Symbol, "block", b.At);
            o.GetComponent<MeshRenderer>()!.castsShadow = true;
            o.AddComponent<PuzzleBlock>();
            Box(o, 1f, BLOCK_HEIGHT, trigger: false);
            if (!blocksBySymbol.TryGetValue(b.Symbol, out var list))
                blocksBySymbol[b.Symbol] = list = new List<SceneObject>();
            list.Add(o);
        }

        // Each button and every block it moves carry the button's colour and shape.
        var buttons = level.Buttons.OrderBy(b => b.Symbol).ToList();
        var marked = new HashSet<SceneObject>();
        for (int i = 0; i < buttons.Count; i++)
        {
            int link = i % LinkColors.Length;
            AddButton(scene, buttons[i], blocksBySymbol, link);
            foreach (var symbol in buttons[i].BlockSymbols)
                if (blocksBySymbol.TryGetValue(symbol, out var linked))
                    foreach (var block in linked)
                        if (marked.Add(block))
                            AddLinkMark(scene, block, link, BLOCK_MARK_HEIGHT, LinkColors[link], plate: true);
        }

        foreach (var m in level.Markers)
        {
            var o = Model(scene, "RouteMarker", "marker", m.At);
            var marker = o.AddComponent<ZombieRouteMarker>();
            marker._fromDirection1 = m.FromDirection1;
            marker._toDirection1 = m.ToDirection1;
            marker._fromDirection2 = m.FromDirection2;
            marker._toDirection2 = m.ToDirection2;
            marker._defaultDirection = m.DefaultDirection;
        }

        var exit = Model(scene, "Exit", "exit", level.Exit);
        exit.tag = TAG_EXIT;
        Box(exit, FLAT_SIDE, FLAT_HEIGHT, trigger: true);
    }

    private static void AddLinkMark(Scene scene, SceneObject on, int link, float height, Color color, bool plate)
    {
        if (plate)
        {
            var backing = scene.CreateObject("LinkPlate", on);
            backing.transform.localPosition = new Vector3(0, 0, -height);
            backing.AddComponent<MeshRenderer>().model = "link-plate";
        }
        var mark = scene.CreateObject("LinkMark", on);
        mark.transform.localPosition = new Vector3(0, 0, -height - (plate ? 0.012f : 0f));
        var renderer = mark.AddComponent<MeshRenderer>();
        renderer.model = "link-mark-" + (link + 1);
        renderer.material = new Material("link-" + (link + 1), color) { emission = 0.3f };
    }

    private static void AddButton(Scene scene, FloorButtonDefinition b, Dictionary<char, List<SceneObject>> blocksBySymbol, int link)
    {
        var o = scene.CreateObject("FloorButton " + b.Symbol);
        o.transform.position = Square(b.At);
        o.tag = TAG_PUZZLE_BUTTON;
        var baseObject = scene.CreateObject("ButtonBase", o);
        baseObject.AddComponent<MeshRenderer>().model = "button-base";
        var movingBit = scene.CreateObject("ButtonMovingBit", o);
        var top = scene.CreateObject("ButtonTop", movingBit);
        var topRenderer = top.AddComponent<MeshRenderer>();
        topRenderer.model = "button-top";

        var button = o.AddComponent<PuzzleToggleButton>();
        button.isButtonOn = b.StartsOn;
        button._buttonMovingBit = movingBit;
        button._buttonMovingBitTop = top;
        var color = LinkColors[link];
        button._onMaterial = new Material("button-up", color) { emission = 0.35f };
        button._offMaterial = new Material("button-down", new Color(color.r * BUTTON_DOWN_SHADE, color.g * BUTTON_DOWN_SHADE, color.b * BUTTON_DOWN_SHADE));
        AddLinkMark(scene, top, link, BUTTON_MARK_HEIGHT, Color.White, plate: false);
        // A button that is off (up) shows the on material, and the other way round.
        topRenderer.material = b.StartsOn ? button._offMaterial : button._onMaterial;
        foreach (var symbol in b.BlockSymbols)
            if (blocksBySymbol.TryGetValue(symbol, out var blocks))
                button._linkedBlocks.AddRange(blocks);
        Box(o, FLAT_SIDE, FLAT_HEIGHT, trigger: true);
    }

    private static SceneObject AddBaby(Scene scene, LevelFile level)
    {
        var o = scene.CreateObject(BABY);
        o.transform.position = Square(level.Baby);
        var renderer = o.AddComponent<SkinnedMeshRenderer>();
        renderer.model = "baby";
        renderer.castsShadow = true;
        o.AddComponent<AnimationPlayer>();
        var baby = o.AddComponent<BabyController>();
        baby._speed = level.BabySpeed;
        baby._name = level.BabyName;
        Face(o, level.BabyFacing);
        CharacterBody(o, baby);
        return o;
    }

    private static void AddZombie(Scene scene, ZombieDefinition z, SceneObject routeMarkerTemplate)
    {
        var o = scene.CreateObject(z.Name);
        o.transform.position = Square(z.At);
        var anim = o.AddComponent<AnimationPlayer>();
        o.AddComponent<AudioPlayer>();
        var zombie = o.AddComponent<ZombieController>();
        zombie._speed = z.Speed;
        zombie._name = z.Name;
        zombie.moveMode = z.MoveMode;
        zombie._walkSpeed = z.WalkSpeed;
        zombie._chaseSpeed = z.ChaseSpeed;
        zombie._initialDirection = z.InitialDirection;
        zombie._losRange = z.SightRange;
        zombie._losDebug = z.RouteDebug;
        zombie._losIndicatorVisible = routeMarkerTemplate;
        Face(o, z.InitialDirection);
        zombie._randomBodies = Parts(scene, o, "Body", "zombie-body-", ZOMBIE_BODIES);
        zombie._randomHeads = Parts(scene, o, "Head", "zombie-head-", ZOMBIE_HEADS);
        CharacterBody(o, zombie);

        // The icons float over the zombie but are not its children: turned with it, they would lie on their side.
        // Made after the zombie, so they follow it in the same frame.
        var emotions = scene.CreateObject(z.Name + " Emotions");
        emotions.transform.position = Square(z.At) + new Vector3(0, 0, -EMOTION_HEIGHT);
        var follow = emotions.AddComponent<FollowPosition>();
        follow.target = o;
        follow.offset = new Vector3(0, 0, -EMOTION_HEIGHT);
        zombie._angryEmotion = Emotion(scene, emotions, "AngryEmotion", "icon-angry");
        zombie._confusedEmotion = Emotion(scene, emotions, "ConfusedEmotion", "icon-confused");
    }

    /// <summary>The hidden template of the markers a zombie's route debug display leaves along its planned routes.</summary>
    private static SceneObject AddRouteMarkerTemplate(Scene scene)
    {
        var template = scene.CreateObject("RouteDebugMarker");
        template.AddComponent<MeshRenderer>().model = "marker";
        template.transform.localScale = new Vector3(ROUTE_MARKER_SCALE);
        template.SetActive(false);
        return template;
    }

    /// <summary>The zombie's choices of one part ("Body1", "Body2", ... with models "zombie-body-1", ...), the first shown.</summary>
    private static List<SceneObject> Parts(Scene scene, SceneObject zombie, string name, string model, int count)
    {
        var parts = new List<SceneObject>(count);
        for (int i = 1; i <= count; i++)
        {
            var part = scene.CreateObject(name + i, zombie);
            var r = part.AddComponent<SkinnedMeshRenderer>();
            r.model = model + i;
            r.castsShadow = true;
            part.SetActive(i == 1);
            parts.Add(part);
        }
        return parts;
    }

    private static SceneObject Emotion(Scene scene, SceneObject holder, string name, string model)
    {
        var icon = scene.CreateObject(name, holder);
        // Its face out of the floor, its top up the screen, whichever way the zombie faces.
        icon.transform.eulerAngles = MovingObject.FacingEuler(MovingObject.MOVE_UP)!.Value;
        icon.AddComponent<MeshRenderer>().model = model;
        icon.SetActive(false);
        return icon;
    }

    private static void AddCat(Scene scene, CatDefinition c)
    {
        var o = scene.CreateObject(c.Name);
        o.tag = TAG_MOVING_OBJECT;
        o.transform.position = Square(c.At);
        // The model on a child, enlarged so a cat reads at level-camera height; the cat's trigger keeps its size.
        var model = scene.CreateObject("CatModel", o);
        model.transform.localScale = new Vector3(CAT_MODEL_SCALE);
        var renderer = model.AddComponent<SkinnedMeshRenderer>();
        renderer.model = "cat";
        renderer.castsShadow = true;
        o.AddComponent<AnimationPlayer>();
        o.AddComponent<AudioPlayer>();
        var cat = o.AddComponent<CatController>();
        cat._speed = c.Speed;
        cat._name = c.Name;
        cat._detectionRange = c.SightRange;
        cat._meows = [.. CatMeows];
        cat._deathMeows = [.. CatDeathMeows];
        Face(o, MovingObject.MOVE_DOWN);
        CharacterBody(o, cat);
    }

    private static SceneObject AddCanvas(Scene scene, WorldController world)
    {
        var screen = scene.Engine.Screen;
        var canvasObject = scene.CreateObject("LevelCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.FitScreen(screen.width, screen.height);
        float scale = canvas.scaleFactor;

        var timer = Element(scene, canvasObject, "TimerText", screen.width * 0.5f,
            screen.height - (TIMER_TOP_MARGIN + TIMER_HEIGHT * 0.5f) * scale, TIMER_WIDTH, TIMER_HEIGHT);
        timer.GetComponent<UIElement>()!.anchor = new Vector2(0.5f, 1f);
        var plate = timer.AddComponent<UIImage>();
        plate.sprite = "panel";
        plate.color = TimerPlateColor;
        var label = timer.AddComponent<UIText>();
        label.text = "0";
        label.fontSize = TIMER_FONT_SIZE;
        label.alignment = TextAlign.Center;
        world._timerTextObject = timer;

        // The loading notice the other screens show, on its own canvas, drawn over the controls that join the
        // level canvas later.
        world._loadingScreen = new ScreenKit(scene, "LoadingCanvas", ScreenStyle.LOADING_ORDER).LoadingScreen();
        return canvasObject;
    }

    private static SceneObject AddCamera(Scene scene, LevelFile level, SceneObject baby)
    {
        var camera = scene.CreateObject(MAIN_CAMERA);
        // Where the following camera keeps itself: its height in whole hundredths (above the floor is −z), a third
        // of it behind the baby, and beside it.
        int hundredths = -(int)MathF.Round(level.CameraHeight * 100f);
        var b = baby.transform.position;
        camera.transform.position = b + new Vector3(MobileCamera.X_OFFSET, hundredths / 3 / 100f, hundredths / 100f);
        // Turned about the x axis only, leaning towards the top of the map: rows stay level and columns upright
        // on screen, so the board reads as a grid; the baby sits a little above the middle, clear of the controls.
        camera.transform.rotation = Transform.Euler(-level.CameraTilt, 0, 0);

        // The follower keeps the camera two squares to the baby's left; the lens slides the picture over instead of
        // turning the camera, so the baby stands clear of the arrows in the lower right without the board skewing.
        float tilt = level.CameraTilt * MathF.PI / 180f;
        float depth = level.CameraHeight * (MathF.Cos(tilt) + MathF.Sin(tilt) / 3f);
        // In a tall window the controls sit below the board, so there the picture is slid to put the board's middle
        // column in the middle of the screen instead.
        float boardMiddle = (level.Width + 1) * 0.5f - (b.X + MobileCamera.X_OFFSET);
        var lens = camera.AddComponent<CameraLens>();
        lens.lensShiftX = level.CameraShift / depth;
        lens.tallLensShiftX = boardMiddle / depth;

        var follower = camera.AddComponent<MobileCamera>();
        follower.height = hundredths;
        var (closest, farthest) = ZoomRange(level);
        follower._lowestHeight = -(int)MathF.Round(farthest * 100f);
        follower._highestHeight = -(int)MathF.Round(closest * 100f);
        return camera;
    }

    /// <summary>
    /// The heights zooming stays between, world units above the floor: the level file's, or from just above the
    /// tallest pieces out to where the whole board fits the window with room to spare.
    /// </summary>
    public static (float closest, float farthest) ZoomRange(LevelFile level)
    {
        float closest = level.CameraClosest ?? MathF.Min(CAMERA_CLOSEST, level.CameraHeight);
        float fit = CAMERA_FIT_PER_SQUARE * (Math.Max(level.Width, level.Height) + 2);
        float farthest = level.CameraFarthest ?? MathF.Max(fit, level.CameraHeight);
        return (closest, farthest);
    }

    private static SceneObject Element(Scene scene, SceneObject parent, string name, float x, float y, float width, float height)
    {
        var o = scene.CreateObject(name, parent);
        o.transform.position = new Vector3(x, y, 0);
        var e = o.AddComponent<UIElement>();
        e.width = width;
        e.height = height;
        return o;
    }

    private static SceneObject Model(Scene scene, string name, string model, GridPoint at, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.transform.position = Square(at);
        o.AddComponent<MeshRenderer>().model = model;
        return o;
    }

    /// <summary>A box standing on the floor: from the object's feet up to the height (towards −z).</summary>
    private static void Box(SceneObject o, float side, float height, bool trigger)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(side, side, height);
        box.center = new Vector3(0, 0, -height * 0.5f);
        box.isTrigger = trigger;
    }

    /// <summary>
    /// A character's tag and trigger, on the object that carries its moving-object component. An object has one
    /// tag: zombies carry "Zombie", which the chase music looks for (so cats, which look for "MovingObject", do
    /// not see them); the baby and cats carry "MovingObject", so zombies see and eat both and cats flee the baby.
    /// </summary>
    private static void CharacterBody(SceneObject o, MovingObject character)
    {
        o.tag = character is ZombieController ? TAG_ZOMBIE : TAG_MOVING_OBJECT;
        CharacterBox(o);
    }

    /// <summary>A character's trigger in its model's space, where local +y is up from the floor whichever way it faces.</summary>
    private static void CharacterBox(SceneObject o)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(CHARACTER_SIDE, CHARACTER_HEIGHT, CHARACTER_SIDE);
        box.center = new Vector3(0, CHARACTER_HEIGHT * 0.5f, 0);
        box.isTrigger = true;
    }

    private static void Face(SceneObject o, string direction) =>
        o.transform.eulerAngles = MovingObject.FacingEuler(direction) ?? MovingObject.FacingEuler(MovingObject.MOVE_DOWN)!.Value;

    private static Vector3 Square(GridPoint p) => new(p.X, p.Y, 0);
}
