namespace MilkRun.Content.Levels;

/// <summary>A level as read from its file: everything the builder needs, checked and in grid coordinates.</summary>
public sealed class LevelFile
{
    /// <summary>The file it was read from.</summary>
    public string Path { get; init; } = "";

    /// <summary>The SHA-256 of the file's bytes (of the text as UTF-8 when read from text): what a recording names the level by.</summary>
    public byte[] ContentHash { get; internal set; } = [];

    /// <summary>The level's number, from 1.</summary>
    public int LevelIndex { get; init; }

    public string SceneName { get; init; } = "";

    /// <summary>The line of the scene name, for messages about it.</summary>
    public int SceneNameLine { get; init; }

    /// <summary>Time limits for the first, second and third star, seconds.</summary>
    public float Star1Seconds { get; init; }
    public float Star2Seconds { get; init; }
    public float Star3Seconds { get; init; }

    /// <summary>Milk it costs to start the level (read by the level-select screen).</summary>
    public float MilkCost { get; init; }

    /// <summary>Camera height above the floor, world units.</summary>
    public float CameraHeight { get; init; } = LevelReader.DEFAULT_CAMERA_HEIGHT;

    /// <summary>How far the camera leans from straight down towards the top of the map, degrees.</summary>
    public float CameraTilt { get; init; } = LevelReader.DEFAULT_CAMERA_TILT;

    /// <summary>How many squares the picture slides to the right at the start height, by the camera's lens.</summary>
    public float CameraShift { get; init; } = LevelReader.DEFAULT_CAMERA_SHIFT;

    /// <summary>The zoom range, heights above the floor in world units; null lets the builder fit it to the board.</summary>
    public float? CameraClosest { get; init; }
    public float? CameraFarthest { get; init; }

    /// <summary>Zoom factor of the camera lens; 1 is the standard view.</summary>
    public float CameraZoom { get; init; } = 1f;

    public string Music { get; init; } = LevelReader.DEFAULT_MUSIC;

    public float BabySpeed { get; init; } = LevelReader.DEFAULT_BABY_SPEED;
    public string BabyName { get; init; } = "Baby";

    /// <summary>Which way the baby looks before its first move.</summary>
    public string BabyFacing { get; init; } = "DOWN";

    /// <summary>Columns (<c>_xSize</c>) and rows (<c>_ySize</c>) of the grid.</summary>
    public int Width { get; init; }
    public int Height { get; init; }

    public GridPoint Baby { get; init; }
    public GridPoint Exit { get; init; }

    /// <summary>Every square that has a floor (all but walls and scenery).</summary>
    public IReadOnlyList<GridPoint> Floor { get; init; } = [];

    public IReadOnlyList<GridPoint> Walls { get; init; } = [];
    public IReadOnlyList<GridPoint> Scenery { get; init; } = [];
    public IReadOnlyList<GridPoint> FireTraps { get; init; } = [];
    public IReadOnlyList<PuzzleBlockDefinition> Blocks { get; init; } = [];
    public IReadOnlyList<FloorButtonDefinition> Buttons { get; init; } = [];
    public IReadOnlyList<RouteMarkerDefinition> Markers { get; init; } = [];
    public IReadOnlyList<ZombieDefinition> Zombies { get; init; } = [];
    public IReadOnlyList<CatDefinition> Cats { get; init; } = [];

    /// <summary>The script that wins the level (moves and waits), for the replay check; empty when the file gives none.</summary>
    public IReadOnlyList<SolutionStep> Solution { get; init; } = [];

    /// <summary>The line of the first solution line, for messages about it; 0 when there is none.</summary>
    public int SolutionLine { get; init; }

    /// <summary>Whether a square can ever be walked on: inside the grid and neither wall nor scenery.</summary>
    public bool IsWalkable(int x, int y)
    {
        if (x < 1 || y < 1 || x > Width || y > Height)
            return false;
        _walkable ??= BuildWalkable();
        return _walkable[x - 1, y - 1];
    }

    private bool[,]? _walkable;

    private bool[,] BuildWalkable()
    {
        var w = new bool[Width, Height];
        foreach (var p in Floor)
            w[p.X - 1, p.Y - 1] = true;
        return w;
    }
}
