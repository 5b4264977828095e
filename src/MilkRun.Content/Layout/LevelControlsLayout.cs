using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;
using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Content.Layout;

/// <summary>The level screen's controls (movement arrows, zoom buttons, drag zone, keyboard), shared by every level.</summary>
public static class LevelControlsLayout
{
    /// <summary>Side of one movement arrow, canvas units.</summary>
    public const float ARROW_SIZE = 120f;

    /// <summary>Side of one zoom button, canvas units.</summary>
    public const float ZOOM_SIZE = 96f;

    /// <summary>Gap between the controls and the screen edge, canvas units.</summary>
    public const float EDGE_MARGIN = 28f;

    /// <summary>Camera height change per held frame, hundredths of a world unit; positive brings the camera closer.</summary>
    public const int ZOOM_STEP = 5;

    /// <summary>Face colour of the level's screen buttons: a blue that reads for every kind of colour vision.</summary>
    public static readonly Color ButtonBlue = Color.FromBytes(0x00, 0x72, 0xB2);

    /// <summary>Arrow tint; its alpha is set by the level controller as the baby becomes ready or busy.</summary>
    public static readonly Color ArrowColor = ButtonBlue.WithAlpha(GameLevelController.ARROW_ALPHA_ACTIVE);

    /// <summary>Zoom buttons are never dimmed, so they stay nearly opaque.</summary>
    public static readonly Color ZoomColor = ButtonBlue.WithAlpha(0.85f);

    /// <summary>Height of the time-to-beat line under the timer, and its font size, canvas units.</summary>
    public const float NEXT_STAR_HEIGHT = 30f;
    public const float NEXT_STAR_FONT_SIZE = 24f;

    /// <summary>Soft cream for the time-to-beat line: secondary to the timer, readable on the dark backdrop.</summary>
    public static readonly Color NextStarColor = Color.FromBytes(0xE8, 0xE4, 0xD8);

    /// <summary>The touch controls: shown for the mouse and fingers, hidden while the keyboard or a pad plays.</summary>
    public static readonly IReadOnlyList<string> TouchControlNames = ["ArrowUp", "ArrowDown", "ArrowLeft", "ArrowRight", "ZoomIn", "ZoomOut"];

    /// <summary>What stays on screen over the board whatever the input: the timer, its time to beat and the menu button.</summary>
    public static readonly IReadOnlyList<string> FixedControlNames = ["TimerText", "NextStarLabel", "MenuButton"];

    private static readonly Vector2 LowerRight = new(1f, 0f);
    private static readonly Vector2 MiddleLeft = new(0f, 0.5f);

    /// <summary>Adds the controls to a level scene whose "GameWorld", UI canvas and camera already exist.</summary>
    public static void AddTo(Scene scene, SceneObject gameWorld, SceneObject canvas, SceneObject levelCamera)
    {
        var screen = scene.Engine.Screen;
        var ui = canvas.GetComponent<Canvas>()!;
        float scale = ui.scaleFactor;
        var baby = scene.Find("Baby");

        var camera = levelCamera.GetComponent<MobileCamera>() ?? AddCamera(levelCamera);
        camera.mobileMode = true;
        camera.trackedBaby ??= baby;

        // The controller goes first so it starts before the buttons that look up its canvas.
        var controller = gameWorld.AddComponent<GameLevelController>();
        controller._cameraObject = levelCamera;
        controller._canvas = ui;
        controller._controlledBaby = baby;
        controller._dragZone = AddElement(canvas, "DragZone", screen.width * 0.5f, screen.height * 0.5f,
            screen.width / scale, screen.height / scale);

        // Arrows as a cross in the lower-right corner, where a right thumb or the mouse rests.
        float arrow = ARROW_SIZE * scale, margin = EDGE_MARGIN * scale;
        var centre = new Vector2(screen.width - margin - 1.5f * arrow, margin + 1.5f * arrow);
        var up = AddArrow(canvas, gameWorld, "ArrowUp", "Up", MovingObject.MOVE_UP, "arrow-up", centre + new Vector2(0, arrow));
        var down = AddArrow(canvas, gameWorld, "ArrowDown", "Down", MovingObject.MOVE_DOWN, "arrow-down", centre - new Vector2(0, arrow));
        var left = AddArrow(canvas, gameWorld, "ArrowLeft", "Left", MovingObject.MOVE_LEFT, "arrow-left", centre - new Vector2(arrow, 0));
        var right = AddArrow(canvas, gameWorld, "ArrowRight", "Right", MovingObject.MOVE_RIGHT, "arrow-right", centre + new Vector2(arrow, 0));

        // Zoom buttons one above the other at the left edge, clear of the arrows and of the top bar.
        float zoom = ZOOM_SIZE * scale;
        float zoomX = margin + 0.5f * zoom;
        AddZoom(canvas, gameWorld, levelCamera, "ZoomIn", "Zoom In", "zoom-in", new Vector2(zoomX, screen.height * 0.5f + 0.6f * zoom), ZOOM_STEP);
        AddZoom(canvas, gameWorld, levelCamera, "ZoomOut", "Zoom Out", "zoom-out", new Vector2(zoomX, screen.height * 0.5f - 0.6f * zoom), -ZOOM_STEP);

        // A resized window keeps the arrows in their corner and the zoom buttons at the middle of the left edge.
        foreach (var name in new[] { "ArrowUp", "ArrowDown", "ArrowLeft", "ArrowRight" })
            canvas.FindChild(name)!.GetComponent<UIElement>()!.anchor = LowerRight;
        foreach (var name in new[] { "ZoomIn", "ZoomOut" })
            canvas.FindChild(name)!.GetComponent<UIElement>()!.anchor = MiddleLeft;

        AddNextStar(canvas, gameWorld);

        var keyboard = gameWorld.AddComponent<KeyboardController>();
        keyboard._upButton = up;
        keyboard._downButton = down;
        keyboard._leftButton = left;
        keyboard._rightButton = right;
    }

    /// <summary>The time to beat, one small line under the timer: "3", a star, "under 15 s".</summary>
    private static void AddNextStar(SceneObject canvas, SceneObject gameWorld)
    {
        if (canvas.FindChild("TimerText") is not { } timer || timer.GetComponent<UIElement>() is not { } plate)
            return;
        float scale = plate.scaleFactor;
        var top = plate.screenCenter - new Vector2(0, plate.screenSize.Y * 0.5f);
        float y = top.Y - (4f + NEXT_STAR_HEIGHT * 0.5f) * scale;
        const float countWidth = 22f, starSide = 24f, limitWidth = 150f;
        var row = AddElement(canvas, "NextStarLabel", top.X, y, countWidth + starSide + limitWidth, NEXT_STAR_HEIGHT);
        // The row is centred on the timer; "under 15 s" is left-aligned, so the pieces start a little left of it.
        float left = top.X - 0.5f * (countWidth + starSide + 112f) * scale;
        var count = AddElement(row, "NextStarCount", left + 0.5f * countWidth * scale, y, countWidth, NEXT_STAR_HEIGHT);
        var star = AddElement(row, "NextStarImage", left + (countWidth + 0.5f * starSide) * scale, y + 1f * scale, starSide - 4f, starSide - 4f);
        var limit = AddElement(row, "NextStarLimit", left + (countWidth + starSide + 4f + 0.5f * limitWidth) * scale, y, limitWidth, NEXT_STAR_HEIGHT);
        var image = star.AddComponent<UIImage>();
        image.sprite = "star";
        image.color = Color.White;
        var label = row.AddComponent<NextStarLabel>();
        label.world = gameWorld.GetComponent<WorldController>();
        label.countText = Text(count, TextAlign.Right);
        label.limitText = Text(limit, TextAlign.Left);
        label.starImage = star;
        star.SetActive(false);
        // Like the timer, it keeps to the middle of the top edge; its pieces follow it.
        row.GetComponent<UIElement>()!.anchor = new Vector2(0.5f, 1f);

        static UIText Text(SceneObject o, TextAlign alignment)
        {
            var text = o.AddComponent<UIText>();
            text.fontSize = NEXT_STAR_FONT_SIZE;
            text.color = NextStarColor;
            text.alignment = alignment;
            return text;
        }
    }

    // A camera the level builder left bare takes its height from where it stands.
    private static MobileCamera AddCamera(SceneObject levelCamera)
    {
        var camera = levelCamera.AddComponent<MobileCamera>();
        camera.height = (int)MathF.Round(levelCamera.transform.position.Z * 100f);
        return camera;
    }

    private static SceneObject AddArrow(SceneObject canvas, SceneObject gameWorld, string objectName, string buttonName,
        string direction, string sprite, Vector2 centre)
    {
        var o = AddButtonObject(canvas, objectName, sprite, centre, ARROW_SIZE);
        o.GetComponent<UIImage>()!.color = ArrowColor;
        var button = o.AddComponent<PlayerControlButton>();
        button._worldController = gameWorld;
        button._buttonName = buttonName;
        button._buttonSet = ButtonSets.PLAYER_MOVE_BUTTONS;
        button._direction = direction;
        return o;
    }

    private static void AddZoom(SceneObject canvas, SceneObject gameWorld, SceneObject levelCamera, string objectName,
        string buttonName, string sprite, Vector2 centre, int amount)
    {
        var o = AddButtonObject(canvas, objectName, sprite, centre, ZOOM_SIZE);
        o.GetComponent<UIImage>()!.color = ZoomColor;
        var button = o.AddComponent<ZoomButtonScript>();
        button._worldController = gameWorld;
        button._buttonName = buttonName;
        button._buttonSet = ButtonSets.GAME_OTHER_BUTTONS;
        button._gameCamera = levelCamera;
        button._heldDownZoomAmount = amount;
    }

    private static SceneObject AddButtonObject(SceneObject canvas, string objectName, string sprite, Vector2 centre, float size)
    {
        var o = AddElement(canvas, objectName, centre.X, centre.Y, size, size);
        o.AddComponent<UIImage>().sprite = sprite;
        o.AddComponent<UIClick>();
        return o;
    }

    private static SceneObject AddElement(SceneObject canvas, string objectName, float x, float y, float width, float height)
    {
        var o = canvas.Scene.CreateObject(objectName, canvas);
        var layout = o.AddComponent<UIElement>();
        layout.width = width;
        layout.height = height;
        o.transform.position = new Vector3(x, y, 0f);
        return o;
    }
}
