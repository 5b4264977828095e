/*
 * Turns the text of a level file into a LevelFile, or throws one LevelFileException that holds the
 * mistakes found. ReadFile and Read both go through ParseText, which makes a fresh reader for each
 * text, since the private fields gather the state of one parse. Parse walks the lines once:
 * settings go through ReadSetting into fields, while map rows are stored unread. Assemble runs
 * last and matches the map's symbols with the lines describing them, so those lines may stand
 * before or after the map. A mistake is added through Error and reading goes on, which lets one
 * run report many mistakes.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using MilkRun.Game.Characters;
using MilkRun.Game.Files;

namespace MilkRun.Content.Levels;

/// <summary>
/// Reads a level file (the format is described in content/levels/README.md). Every mistake is collected with
/// its line and column; a file with any mistake yields no level at all, so nothing is ever built half-way.
/// </summary>
public sealed partial class LevelReader
{
    /// <summary>
    /// Start height of the camera above the floor, in world units. It also takes part in the zoom
    /// range check when a camera line leaves the height out.
    /// </summary>
    public const float DEFAULT_CAMERA_HEIGHT = 9f;

    /// <summary>How far the camera leans from looking straight down towards the top of the map, degrees.</summary>
    public const float DEFAULT_CAMERA_TILT = 10f;
    /// <summary>
    /// Inclusive upper limit: ReadCamera takes a tilt of 60 and refuses 60.5; the lower limit of 0
    /// comes from Float.
    /// </summary>
    public const float MAX_CAMERA_TILT = 60f;

    /// <summary>How many squares to the right the picture is slid at the start height (see the level file format).</summary>
    public const float DEFAULT_CAMERA_SHIFT = 2.5f;
    /// <summary>
    /// Limit in both directions, compared with the absolute value, so -10 and 10 are both taken.
    /// </summary>
    public const float MAX_CAMERA_SHIFT = 10f;

    /// <summary>The camera never comes closer to the floor than this: above the tallest piece with room to see round it.</summary>
    public const float MIN_CAMERA_HEIGHT = 2.5f;
    public const string DEFAULT_MUSIC = "level-music";

    /// <summary>Squares per second.</summary>
    public const float DEFAULT_BABY_SPEED = 1.6f;

    /// <summary>
    /// The fastest any character may be, squares per second. The move engine steps a character by its speed times
    /// the frame time and notices the squares it lands on, so it must cover well under a square a frame.
    /// </summary>
    public const float MAX_SPEED = 20f;

    /// <summary>Smallest and largest grid side: a wall ring around one square, and a bound on what a file can make us build and draw.</summary>
    public const int MIN_SIDE = 3;
    public const int MAX_SIDE = 128;

    /// <summary>
    /// Most zombies, and most zombies and cats together, a level may hold: what the stress level (48 by 48 squares,
    /// 100 zombies and 30 cats) is measured to run at 60 frames a second. A zombie looks every frame, a cat five
    /// times a second, so the zombies are bounded on their own too.
    /// </summary>
    public const int MAX_ZOMBIES = 100;
    public const int MAX_CREATURES = 130;

    /// <summary>Largest level file read, bytes; real levels are a few kilobytes.</summary>
    public const long MAX_FILE_BYTES = 1 << 20;

    /// <summary>Longest single wait of a solution script, seconds; a longer pause is written as several.</summary>
    public const float MAX_WAIT_SECONDS = 60f;

    /// <summary>
    /// Each map symbol is one character and fills one square. The fixed ones below are also listed
    /// in IsFixedSymbol, which keeps zombie, cat and marker lines from taking them; a new fixed
    /// symbol has to be added there and to the square loop in Assemble.
    /// </summary>
    public const char WALL = '#';
    public const char SCENERY = '%';
    public const char FLOOR = '.';
    public const char BABY = 'B';
    public const char EXIT = 'E';
    public const char FIRE_TRAP = 'F';
    /// <summary>
    /// Accepted for a zombie's facing alone; the baby and the markers need a real direction.
    /// </summary>
    public const string NONE_DIRECTION = "NONE";

    /// <summary>
    /// The words accepted as a direction, matched with exact case. They come from MovingObject,
    /// while the messages in this class spell them out by hand, so a change there has to be
    /// followed in those messages.
    /// </summary>
    private static readonly string[] Directions = [MovingObject.MOVE_UP, MovingObject.MOVE_DOWN, MovingObject.MOVE_LEFT, MovingObject.MOVE_RIGHT];
    /// <summary>
    /// The accepted zombie modes; the message in ReadZombie lists them a second time and must be
    /// kept in step.
    /// </summary>
    private static readonly string[] ZombieModes = ["PATROL", "IDLE", "CHASE", "LOOK"];

    private readonly string _file;
    /// <summary>
    /// Holds mistakes in the order they are found, which is not file order, because Assemble adds
    /// its own after the whole text has been read; ParseText sorts them. A single entry is enough
    /// to keep the level from being returned.
    /// </summary>
    private readonly List<LevelFileError> _errors = new();
    /// <summary>
    /// The line on which each single-use setting, and the first solution line, was given. A key is
    /// entered even when its value turns out wrong, so Assemble can tell a missing setting from a
    /// bad one and does not report the bad one twice.
    /// </summary>
    private readonly Dictionary<string, int> _seenKeys = new(StringComparer.Ordinal);
    /// <summary>
    /// The symbols taken by zombie, cat and marker lines, with the line of each. The three kinds
    /// share this one table, so a symbol can stand for one of them only.
    /// </summary>
    private readonly Dictionary<char, int> _declared = new();
    /// <summary>
    /// The rows from top to bottom, with indentation and comments removed; column is where the
    /// row's first square stands in the file, kept for messages about single squares.
    /// </summary>
    private readonly List<(int line, int column, string text)> _mapRows = new();
    /// <summary>
    /// Line of the accepted "map:" line; 0 means there was none.
    /// </summary>
    private int _mapLine;

    /// <summary>
    /// Null until a valid value has been read. Assemble unwraps this, the scene name and the star
    /// times only after it has made sure that there are no errors.
    /// </summary>
    private int? _levelIndex;
    private string? _sceneName;
    private int _sceneLine;
    private float? _star1, _star2, _star3;
    private float _milk, _cameraHeight = DEFAULT_CAMERA_HEIGHT, _cameraTilt = DEFAULT_CAMERA_TILT, _zoom = 1f, _babySpeed = DEFAULT_BABY_SPEED;
    /// <summary>
    /// Null when the file does not set them; the null is passed on to the LevelFile.
    /// </summary>
    private float? _cameraClosest, _cameraFarthest;
    private float _cameraShift = DEFAULT_CAMERA_SHIFT;
    /// <summary>
    /// Line of the camera setting, 0 when the file has none, which also switches CheckCamera off.
    /// </summary>
    private int _cameraLine;
    private string _music = DEFAULT_MUSIC, _babyName = "Baby", _babyFacing = MovingObject.MOVE_DOWN;
    private readonly List<SolutionStep> _solution = new();
    /// <summary>
    /// Buttons by digit. Each block letter keeps its column, because whether that block is drawn is
    /// known only after the map has been read, and the message must still point at the letter.
    /// </summary>
    private readonly Dictionary<char, (int line, List<(char symbol, int column)> blocks, bool on)> _buttonLines = new();
    /// <summary>
    /// Zombies, cats and markers are stored as templates without a position. One description may be
    /// drawn on many squares, and Assemble makes a copy with its own position for each.
    /// </summary>
    private readonly Dictionary<char, (int line, ZombieDefinition template)> _zombieLines = new();
    private readonly Dictionary<char, (int line, CatDefinition template)> _catLines = new();
    private readonly Dictionary<char, (int line, RouteMarkerDefinition template)> _markerLines = new();

    /// <summary>
    /// Private, so that instances come from ParseText, one for each text; a second parse on the
    /// same instance would meet the keys, rows and errors of the first.
    /// </summary>
    private LevelReader(string file) => _file = file;

    /// <summary>Reads a level file from disk.</summary>
    /// <exception cref="LevelFileException">The file is missing, not a regular file, too large or has mistakes.</exception>
    public static LevelFile ReadFile(string path)
    {
        // A named pipe is never opened (it would wait for a writer for ever) and a device never read (it may never end).
        var read = GameFile.Read(path, MAX_FILE_BYTES);
        var bytes = read.Outcome switch
        {
            ReadOutcome.Read => read.Bytes!,
            ReadOutcome.Missing => throw new LevelFileException([new LevelFileError(path, 1, 1, "The file could not be read: there is no such file.")]),
            ReadOutcome.NotAFile => throw new LevelFileException([new LevelFileError(path, 1, 1, $"This{read.Reason[2..]}; only regular files are read as levels.")]),
            ReadOutcome.TooLarge => throw new LevelFileException([new LevelFileError(path, 1, 1, $"The file is too large: {read.Reason}; a level file may be at most {MAX_FILE_BYTES} bytes.")]),
            _ => throw new LevelFileException([new LevelFileError(path, 1, 1, "The file could not be read: " + read.Reason + ".")]),
        };
        // Read as File.ReadAllText would: the encoding its byte order mark names, else UTF-8.
        string text;
        // The reader takes a byte order mark off the text; left in, it would become part of the
        // first line and its setting would not match.
        using (var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            text = reader.ReadToEnd();
        var level = ParseText(text, path);
        // The hash is taken from the raw bytes, not the decoded text, so a changed comment, line
        // ending or byte order mark gives the level another hash even though it plays the same.
        level.ContentHash = System.Security.Cryptography.SHA256.HashData(bytes);
        return level;
    }

    /// <summary>Reads a level from its text; <paramref name="file"/> names it in messages.</summary>
    /// <exception cref="LevelFileException">The text has mistakes.</exception>
    public static LevelFile Read(string text, string file)
    {
        var level = ParseText(text, file);
        // The text is encoded as UTF-8 without a byte order mark. The result equals the one from
        // ReadFile when the file holds just those bytes; a file with a mark or in another encoding
        // hashes differently.
        level.ContentHash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text));
        return level;
    }

    /// <summary>
    /// Shared by both entry points. It leaves ContentHash empty, because only the callers know
    /// which bytes are to be hashed, so each of them sets it before handing the level out.
    /// </summary>
    private static LevelFile ParseText(string text, string file)
    {
        var reader = new LevelReader(file);
        var level = reader.Parse(text);
        // Assemble gives null only after at least one error has been added, so the exception has
        // something to say. The sort is stable: errors at the same place, such as several missing
        // settings at 1:1, stay in the order they were found.
        if (reader._errors.Count > 0 || level is null)
            throw new LevelFileException(reader._errors.OrderBy(e => e.Line).ThenBy(e => e.Column).ToList());
        return level;
    }

    /// <summary>
    /// A key, an optional one-character symbol after a blank, a colon and the value. "zombie Z:
    /// speed 2" gives "zombie", "Z" and " speed 2". The first colon splits the line, so a value may
    /// hold more of them, as in "scene: a:b". A symbol of two characters, as in "zombie ZZ: speed
    /// 2", does not match at all and is reported as an unreadable line.
    /// </summary>
    [GeneratedRegex(@"^(?<key>[A-Za-z][A-Za-z0-9]*)(?:[ \t]+(?<symbol>[^\s:]))?[ \t]*:(?<value>.*)$")]
    private static partial Regex SettingLine();

    /// <summary>
    /// Goes through the lines with one piece of state, inMap, which says whether a line without a
    /// colon counts as a map row. Lines and columns are counted from 1, and a tab counts as one
    /// column.
    /// </summary>
    private LevelFile? Parse(string text)
    {
        var lines = text.Split('\n');
        bool inMap = false;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // Splitting at line feeds leaves the carriage return of Windows line endings on the
            // line, so it is cut here. The comment goes before the line is tested for being blank,
            // which makes a line holding just a comment a blank one.
            var line = WithoutComment(lines[i].TrimEnd('\r'));
            if (line.Trim().Length == 0)
            {
                // A blank or comment-only line ends the map. Rows after such a gap are not joined
                // to it; they fall through to the setting pattern and are reported.
                inMap = false;
                continue;
            }
            int indent = line.Length - line.TrimStart().Length;
            var body = line.Trim();
            // A colon ends the map as well, so a setting may follow the last row directly. For the
            // same reason a colon can't be used as a map symbol.
            if (inMap && !body.Contains(':'))
            {
                _mapRows.Add((lineNo, indent + 1, body));
                continue;
            }
            inMap = false;
            var m = SettingLine().Match(body);
            if (!m.Success)
            {
                Error(lineNo, indent + 1, "This line is neither a setting (name: value) nor a row of the map; a map starts with a line \"map:\".");
                continue;
            }
            var key = m.Groups["key"].Value;
            var symbolGroup = m.Groups["symbol"];
            char? symbol = symbolGroup.Success ? symbolGroup.Value[0] : null;
            // Group positions count from 0 within the trimmed body, so the indent and 1 are added.
            // Without a symbol this number means nothing; the methods that receive it then use the
            // key's column instead or report nothing.
            int symbolColumn = indent + symbolGroup.Index + 1;
            var valueGroup = m.Groups["value"];
            // The column of the value's first visible character. For "  zombie Z: speed 2" the
            // indent is 2, the value group starts at 9 and has one leading blank: 2 + 9 + 1 + 1 =
            // 13, where "speed" begins.
            var value = new LevelToken(valueGroup.Value.Trim(), indent + valueGroup.Index + 1 + (valueGroup.Value.Length - valueGroup.Value.TrimStart().Length));
            if (key == "map")
            {
                // When "map" is repeated or carries a symbol, inMap stays false, so the rows below
                // it are reported too instead of being added to an earlier map.
                if (!Once(key, lineNo, indent + 1) || !NoSymbol(key, symbol, lineNo, symbolColumn))
                    continue;
                // This mistake does not stop the map from being read, so errors in its rows can be
                // reported in the same run.
                if (value.Text.Length > 0)
                    Error(lineNo, value.Column, "Nothing may follow \"map:\" on its line; the rows of the map go on the lines below it.");
                _mapLine = lineNo;
                inMap = true;
                continue;
            }
            ReadSetting(key, symbol, symbolColumn, value, lineNo, indent + 1);
        }
        return Assemble();
    }

    /// <summary>
    /// Cuts at the first semicolon wherever it stands. There is no quoting or escape, so neither a
    /// name nor a map row can contain one.
    /// </summary>
    private static string WithoutComment(string line)
    {
        int semicolon = line.IndexOf(';');
        return semicolon < 0 ? line : line[..semicolon];
    }

    /// <summary>
    /// Sends one setting to its field. In the single-use cases the order of the &amp;&amp; chain
    /// matters: Once comes first and records the key, then the symbol and the value are checked,
    /// and the chain stops at the first failure, so these checks give one message at most. The
    /// field is set only when they pass; otherwise it keeps its default or null.
    /// </summary>
    private void ReadSetting(string key, char? symbol, int symbolColumn, LevelToken value, int line, int keyColumn)
    {
        switch (key)
        {
            case "level":
                if (Once(key, line, keyColumn) && NoSymbol(key, symbol, line, symbolColumn) && Int(value, line, 1, out var index))
                    _levelIndex = index;
                break;
            case "scene":
                if (Once(key, line, keyColumn) && NoSymbol(key, symbol, line, symbolColumn))
                {
                    if (value.Text.Length == 0)
                        Error(line, value.Column, "The scene name is empty.");
                    else
                    {
                        // The whole value is taken, inner blanks and commas included, unlike
                        // music, which must be one word.
                        _sceneName = value.Text;
                        _sceneLine = line;
                    }
                }
                break;
            case "star1" or "star2" or "star3":
                if (Once(key, line, keyColumn) && NoSymbol(key, symbol, line, symbolColumn) && Float(value, line, positive: true, out var seconds))
                {
                    if (key == "star1") _star1 = seconds;
                    else if (key == "star2") _star2 = seconds;
                    else _star3 = seconds;
                }
                break;
            case "milk":
                if (Once(key, line, keyColumn) && NoSymbol(key, symbol, line, symbolColumn) && Float(value, line, positive: false, out var milk))
                    _milk = milk;
                break;
            case "camera":
                if (Once(key, line, keyColumn) && NoSymbol(key, symbol, line, symbolColumn))
                    ReadCamera(value, line);
                break;
            case "zoom":
                if (Once(key, line, keyColumn) && NoSymbol(key, symbol, line, symbolColumn) && Float(value, line, positive: true, out var zoom))
                    _zoom = zoom;
                break;
            case "music":
                if (Once(key, line, keyColumn) && NoSymbol(key, symbol, line, symbolColumn) && Word(value, line, out var music))
                    _music = music;
                break;
            case "baby":
                if (Once(key, line, keyColumn) && NoSymbol(key, symbol, line, symbolColumn))
                    ReadBaby(value, line);
                break;
            case "solution":
                // A long script may go on over several solution lines, read in file order.
                if (NoSymbol(key, symbol, line, symbolColumn))
                {
                    // Once is left out because repeats are allowed here. TryAdd keeps the first
                    // line, which becomes SolutionLine.
                    _seenKeys.TryAdd(key, line);
                    ReadSolution(value, line);
                }
                break;
            case "button":
                // Does its own checks of the symbol: a button is named by a digit, and Declare
                // refuses digits.
                ReadButton(symbol, symbolColumn, value, line, keyColumn);
                break;
            case "zombie":
                // Declare returns true only for a symbol that is present, which is what makes the
                // ! on the next line hold.
                if (Declare(key, symbol, symbolColumn, line, keyColumn))
                    _zombieLines[symbol!.Value] = (line, ReadZombie(symbol.Value, value, line));
                break;
            case "cat":
                if (Declare(key, symbol, symbolColumn, line, keyColumn))
                    _catLines[symbol!.Value] = (line, ReadCat(symbol.Value, value, line));
                break;
            case "marker":
                if (Declare(key, symbol, symbolColumn, line, keyColumn))
                    _markerLines[symbol!.Value] = (line, ReadMarker(symbol.Value, value, line));
                break;
            default:
                // Keys are matched with exact case, so "Level: 1" ends here too.
                Error(line, keyColumn, $"\"{key}\" is not a setting of a level file.");
                break;
        }
    }

    /// <summary>
    /// Each guard both parses and reports: One or Rest picks the value, then Speed or Direction
    /// checks it and adds the error. When a setting is repeated, the last valid value wins.
    /// </summary>
    private void ReadBaby(LevelToken value, int line)
    {
        foreach (var (name, args) in Items(value))
        {
            switch (name.Text)
            {
                case "speed" when One(name, args, line) is { } a && Speed(a, line, positive: true, out var speed): _babySpeed = speed; break;
                case "name" when Rest(name, args, line) is { } a: _babyName = a.Text; break;
                case "facing" when One(name, args, line) is { } a && Direction(a, line, allowNone: false) is { } d: _babyFacing = d; break;
                // Reached when the guard above failed and has already reported the mistake.
                // Without this case "speed fast" would fall to the default and get a second, false
                // message that the baby has no setting "speed". The other readers use the same
                // pattern.
                case "speed" or "name" or "facing": break;
                default: Error(line, name.Column, $"The baby has no setting \"{name.Text}\"; it knows speed, name and facing."); break;
            }
        }
    }

    private void ReadCamera(LevelToken value, int line)
    {
        // Set before the value is looked at, so CheckCamera also runs for a line with mistakes and
        // then compares whatever valid values and defaults there are.
        _cameraLine = line;
        // A bare number is the start height, as the first level files wrote it.
        if (Words(value) is [var only] && only.Text.Length > 0 && (char.IsDigit(only.Text[0]) || only.Text[0] is '.' or '-' or '+'))
        {
            if (Float(only, line, positive: true, out var h))
                _cameraHeight = h;
            return;
        }
        foreach (var (name, args) in Items(value))
        {
            switch (name.Text)
            {
                case "height" when One(name, args, line) is { } a && Float(a, line, positive: true, out var v): _cameraHeight = v; break;
                case "closest" when One(name, args, line) is { } a && Float(a, line, positive: true, out var v): _cameraClosest = v; break;
                case "farthest" when One(name, args, line) is { } a && Float(a, line, positive: true, out var v): _cameraFarthest = v; break;
                case "tilt" when One(name, args, line) is { } a && Float(a, line, positive: false, out var v):
                    // The range is checked in the body and not in the guard, as it needs a message
                    // of its own; 0 is allowed and means straight down.
                    if (v > MAX_CAMERA_TILT)
                        Error(line, a.Column, $"A tilt of {a.Text} degrees looks along the floor; use 0 (straight down) to {MAX_CAMERA_TILT}.");
                    else
                        _cameraTilt = v;
                    break;
                case "shift" when One(name, args, line) is { } a && SignedFloat(a, line, out var v):
                    if (MathF.Abs(v) > MAX_CAMERA_SHIFT)
                        Error(line, a.Column, $"A shift of {a.Text} squares slides the baby off the screen; use -{MAX_CAMERA_SHIFT} to {MAX_CAMERA_SHIFT}.");
                    else
                        _cameraShift = v;
                    break;
                case "height" or "closest" or "farthest" or "tilt" or "shift": break;
                default: Error(line, name.Column, $"The camera has no setting \"{name.Text}\"; it knows height, tilt, shift, closest and farthest."); break;
            }
        }
    }

    /// <summary>
    /// Runs once the whole text has been read, because height, closest and farthest may come in any
    /// order on their line and have to be compared with one another.
    /// </summary>
    private void CheckCamera()
    {
        if (_cameraLine == 0)
            return;
        // Comparing a null closest or farthest gives false, so a limit that was left out passes. A
        // height that was left out still counts with its default: "camera: closest 10" fails,
        // since 10 is above the start height of 9.
        if (_cameraHeight < MIN_CAMERA_HEIGHT || _cameraClosest < MIN_CAMERA_HEIGHT)
            Error(_cameraLine, 1, $"The camera must stay at least {MIN_CAMERA_HEIGHT} squares above the floor, over the tallest pieces.");
        else if (_cameraClosest > _cameraHeight || _cameraFarthest < _cameraHeight)
            Error(_cameraLine, 1, $"The camera starts at height {_cameraHeight}, outside its zoom range; closest must be at most, and farthest at least, the height.");
    }

    /// <summary>Moves (UP, DOWN, LEFT, RIGHT) and waits (WAIT and a number of seconds above 0, at most 60).</summary>
    private void ReadSolution(LevelToken value, int line)
    {
        // Words treats commas like blanks, so "UP, UP" and "UP UP" give the same two steps.
        var words = Words(value);
        for (int i = 0; i < words.Count; i++)
        {
            var w = words[i];
            if (w.Text == SolutionStep.WAIT)
            {
                // Each solution line is split by itself, so WAIT and its seconds must stand on the
                // same line.
                if (i + 1 >= words.Count)
                {
                    Error(line, w.Column, "WAIT needs the seconds to wait, as in \"WAIT 1.5\".");
                    continue;
                }
                // Takes the next word whatever it is, so "WAIT UP" gives one message about UP and
                // does not count UP as a move.
                var seconds = words[++i];
                // The invariant culture makes the result independent of the machine's language. A
                // decimal comma does not work: "WAIT 1,5" splits into a wait of 1 second and a
                // word "5", which is then refused as a step.
                if (float.TryParse(seconds.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0 && s <= MAX_WAIT_SECONDS)
                    _solution.Add(SolutionStep.Wait(s));
                else
                    Error(line, seconds.Column, $"\"{seconds.Text}\" is not a number of seconds above 0 and at most {MAX_WAIT_SECONDS} for WAIT (write decimals with a point, as in WAIT 1.5).");
                continue;
            }
            if (Directions.Contains(w.Text, StringComparer.Ordinal))
                _solution.Add(SolutionStep.Press(w.Text));
            else
                Error(line, w.Column, $"\"{w.Text}\" is not a step of a solution; use UP, DOWN, LEFT or RIGHT, in capitals, or WAIT and seconds, as in WAIT 1.5.");
        }
    }

    private void ReadButton(char? symbol, int symbolColumn, LevelToken value, int line, int keyColumn)
    {
        // 0 is refused as well, although it is a digit; buttons run from 1 to 9.
        if (symbol is not { } s || s < '1' || s > '9')
        {
            Error(line, symbol is null ? keyColumn : symbolColumn, "A button is named by its digit on the map, 1 to 9, as in \"button 1: blocks a\".");
            return;
        }
        if (_buttonLines.TryGetValue(s, out var earlier))
        {
            Error(line, symbolColumn, $"Button {s} is described twice (first on line {earlier.line}).");
            return;
        }
        // Commas separate settings and blanks separate letters: "blocks a b, on" links a and b and
        // starts switched on, while in "blocks a, b" the b is read as an unknown setting. Several
        // "blocks" settings on one line add up.
        var blocks = new List<(char, int)>();
        bool on = false;
        foreach (var (name, args) in Items(value))
        {
            switch (name.Text)
            {
                case "blocks":
                    if (args.Count == 0)
                        Error(line, name.Column, "\"blocks\" needs the letters of the blocks it moves, as in \"blocks a b\".");
                    foreach (var a in args)
                    {
                        if (a.Text.Length != 1 || a.Text[0] < 'a' || a.Text[0] > 'z')
                            Error(line, a.Column, $"\"{a.Text}\" is not a block; blocks are lower-case letters a to z on the map.");
                        else
                            blocks.Add((a.Text[0], a.Column));
                    }
                    break;
                case "on":
                    if (args.Count > 0)
                        Error(line, args[0].Column, "\"on\" takes no value.");
                    on = true;
                    break;
                default:
                    Error(line, name.Column, $"A button has no setting \"{name.Text}\"; it knows blocks and on.");
                    break;
            }
        }
        // Stored even when a part of the line was wrong, so that the button's square on the map is
        // not also reported as having no description.
        _buttonLines[s] = (line, blocks, on);
    }

    /// <summary>
    /// Starts from the defaults of ZombieDefinition and replaces one value for each valid setting,
    /// so what is left out or refused keeps its default. The position stays unset until Assemble
    /// places the zombie.
    /// </summary>
    private ZombieDefinition ReadZombie(char symbol, LevelToken value, int line)
    {
        var z = new ZombieDefinition { Symbol = symbol };
        foreach (var (name, args) in Items(value))
        {
            switch (name.Text)
            {
                case "facing" when One(name, args, line) is { } a && Direction(a, line, allowNone: true) is { } d: z = z with { InitialDirection = d }; break;
                // The three speeds may be 0, unlike the baby's, which must be above 0.
                case "speed" when One(name, args, line) is { } a && Speed(a, line, positive: false, out var v): z = z with { Speed = v }; break;
                case "walk" when One(name, args, line) is { } a && Speed(a, line, positive: false, out var v): z = z with { WalkSpeed = v }; break;
                case "chase" when One(name, args, line) is { } a && Speed(a, line, positive: false, out var v): z = z with { ChaseSpeed = v }; break;
                case "sight" when One(name, args, line) is { } a && Int(a, line, 0, out var v): z = z with { SightRange = v }; break;
                // Has the mode check in its body, so a wrong word gets the list of modes; a
                // missing or surplus value fails the guard and ends in the case further down that
                // does nothing.
                case "mode" when One(name, args, line) is { } a:
                    if (ZombieModes.Contains(a.Text, StringComparer.Ordinal))
                        z = z with { MoveMode = a.Text };
                    else
                        Error(line, a.Column, $"\"{a.Text}\" is not a zombie mode; use PATROL, IDLE, CHASE or LOOK.");
                    break;
                case "name" when Rest(name, args, line) is { } a: z = z with { Name = a.Text }; break;
                case "debug":
                    if (args.Count > 0)
                        Error(line, args[0].Column, "\"debug\" takes no value.");
                    z = z with { RouteDebug = true };
                    break;
                case "facing" or "speed" or "walk" or "chase" or "sight" or "mode" or "name": break;
                default: Error(line, name.Column, $"A zombie has no setting \"{name.Text}\"; it knows facing, speed, walk, chase, sight, mode, name and debug."); break;
            }
        }
        return z;
    }

    /// <summary>
    /// Works as ReadZombie does, with fewer settings: defaults first, then a copy for each valid
    /// one, and no position yet.
    /// </summary>
    private CatDefinition ReadCat(char symbol, LevelToken value, int line)
    {
        var cat = new CatDefinition { Symbol = symbol };
        foreach (var (name, args) in Items(value))
        {
            switch (name.Text)
            {
                case "speed" when One(name, args, line) is { } a && Speed(a, line, positive: false, out var v): cat = cat with { Speed = v }; break;
                case "sight" when One(name, args, line) is { } a && Int(a, line, 0, out var v): cat = cat with { SightRange = v }; break;
                case "name" when Rest(name, args, line) is { } a: cat = cat with { Name = a.Text }; break;
                case "speed" or "sight" or "name": break;
                default: Error(line, name.Column, $"A cat has no setting \"{name.Text}\"; it knows speed, sight and name."); break;
            }
        }
        return cat;
    }

    /// <summary>
    /// Reads a list such as "UP to RIGHT, LEFT to DOWN, default UP". The first word of each item is
    /// the heading or "default", and the words after it are its arguments.
    /// </summary>
    private RouteMarkerDefinition ReadMarker(char symbol, LevelToken value, int line)
    {
        var turns = new List<(string from, string to)>();
        string? fallback = null;
        foreach (var (name, args) in Items(value))
        {
            // Has to be handled before the shape test below, because "default UP" has one argument
            // and would fail as a turn.
            if (name.Text == "default")
            {
                if (One(name, args, line) is { } a && Direction(a, line, allowNone: false) is { } d)
                    fallback = d;
                continue;
            }
            // A turn reads "FROM to TO": a zombie heading FROM turns to TO on this square.
            if (args.Count != 2 || args[0].Text != "to")
            {
                Error(line, name.Column, "A marker turn reads \"UP to RIGHT\" (a zombie heading up turns right); the other setting is \"default DIRECTION\".");
                continue;
            }
            // Both directions are read before either is tested, so "up to right" gives a message
            // for each word.
            var from = Direction(name, line, allowNone: false);
            var to = Direction(args[1], line, allowNone: false);
            if (from is null || to is null)
                continue;
            if (turns.Count == 2)
                Error(line, name.Column, "A marker holds at most two turns.");
            else
                turns.Add((from, to));
        }
        // Turns fill the two slots in file order, so the second is set only when the first is.
        // Null marks an unused slot or a missing default.
        return new RouteMarkerDefinition
        {
            Symbol = symbol,
            FromDirection1 = turns.Count > 0 ? turns[0].from : null,
            ToDirection1 = turns.Count > 0 ? turns[0].to : null,
            FromDirection2 = turns.Count > 1 ? turns[1].from : null,
            ToDirection2 = turns.Count > 1 ? turns[1].to : null,
            DefaultDirection = fallback,
        };
    }

    /// <summary>
    /// Checks what can be judged only with the whole file at hand, then builds the level. The steps
    /// go from coarse to fine: missing settings, the map's presence, its shape, its squares, and
    /// last the descriptions that were not drawn. A failure of presence or shape ends the method
    /// early, because the square loop needs a full rectangle.
    /// </summary>
    private LevelFile? Assemble()
    {
        CheckCamera();
        // A line that was given but wrong has its own message already.
        if (!_seenKeys.ContainsKey("level")) Error(1, 1, "The file does not say which level it is; add a line \"level: 1\".");
        if (!_seenKeys.ContainsKey("scene")) Error(1, 1, "The file does not name its scene; add a line \"scene: Level1\".");
        if (!_seenKeys.ContainsKey("star1")) Error(1, 1, "The time limit of the first star is missing; add a line \"star1: 60\" (seconds).");
        if (!_seenKeys.ContainsKey("star2")) Error(1, 1, "The time limit of the second star is missing; add a line \"star2: 45\" (seconds).");
        if (!_seenKeys.ContainsKey("star3")) Error(1, 1, "The time limit of the third star is missing; add a line \"star3: 30\" (seconds).");
        if (_mapLine == 0)
        {
            Error(1, 1, "The file has no map; add a line \"map:\" followed by the rows of the level.");
            return null;
        }
        if (_mapRows.Count == 0)
        {
            Error(_mapLine, 1, "The map has no rows; they go on the lines right below \"map:\".");
            return null;
        }

        int width = _mapRows[0].text.Length, height = _mapRows.Count;
        bool shapeOk = true;
        foreach (var (line, column, text) in _mapRows)
        {
            if (text.Length != width)
            {
                // Points at the first square too many or at the place of the first one missing.
                // With a first row of 10 and a row starting in column 3, a row of 12 gives column
                // 13 and a row of 8 gives column 11.
                Error(line, column + Math.Min(text.Length, width), $"This map row is {text.Length} squares wide but the first row is {width}; every row must be as wide as the first.");
                shapeOk = false;
            }
        }
        if (width < MIN_SIDE || height < MIN_SIDE || width > MAX_SIDE || height > MAX_SIDE)
        {
            Error(_mapLine, 1, $"The map is {width} by {height} squares; each side must be {MIN_SIDE} to {MAX_SIDE} squares.");
            shapeOk = false;
        }
        // Going on with a short row would make text[c] below run past its end.
        if (!shapeOk)
            return null;

        // Walls and scenery are the only squares left out of this list. A square with a baby,
        // block, button, zombie or other piece is in it as well as in the list of its own kind, as
        // the piece stands on floor.
        var floor = new List<GridPoint>();
        var walls = new List<GridPoint>();
        var scenery = new List<GridPoint>();
        var traps = new List<GridPoint>();
        var blocks = new List<PuzzleBlockDefinition>();
        var buttons = new List<FloorButtonDefinition>();
        var markers = new List<RouteMarkerDefinition>();
        var zombies = new List<ZombieDefinition>();
        var cats = new List<CatDefinition>();
        var seenButtons = new Dictionary<char, (int line, int column)>();
        var usedSymbols = new HashSet<char>();
        (int line, int column, GridPoint at)? baby = null, exit = null;

        for (int r = 0; r < height; r++)
        {
            var (line, firstColumn, text) = _mapRows[r];
            for (int c = 0; c < width; c++)
            {
                char s = text[c];
                int column = firstColumn + c;
                // Grid coordinates start at 1, with x running right and y running up, while rows
                // are read from the top. In a map of 5 rows the first row is y = 5 and the last is
                // y = 1.
                var at = new GridPoint(c + 1, height - r);
                bool onEdge = r == 0 || c == 0 || r == height - 1 || c == width - 1;
                usedSymbols.Add(s);
                if (s == WALL) { walls.Add(at); continue; }
                if (s == SCENERY) { scenery.Add(at); continue; }

                // Only reported, not skipped: the square is still read below, so a piece on the
                // edge is not also called missing from the map.
                if (onEdge)
                    Error(line, column, $"Square {at} on the edge of the map is '{s}'; the edge must be walls ('#') or scenery ('%') so that nothing can walk off the grid.");
                floor.Add(at);
                switch (s)
                {
                    case FLOOR:
                        break;
                    case BABY:
                        if (baby is { } b)
                            Error(line, column, $"A second baby; a level has exactly one (the first is on line {b.line}, column {b.column}).");
                        else
                            baby = (line, column, at);
                        break;
                    case EXIT:
                        if (exit is { } e)
                            Error(line, column, $"A second exit; a level has exactly one (the first is on line {e.line}, column {e.column}).");
                        else
                            exit = (line, column, at);
                        break;
                    case FIRE_TRAP:
                        traps.Add(at);
                        break;
                    case >= 'a' and <= 'z':
                        // A letter may stand on several squares, and each gives a block of its
                        // own. Buttons refer to blocks by letter, so they name all squares with
                        // that letter.
                        blocks.Add(new PuzzleBlockDefinition(s, at));
                        break;
                    case >= '1' and <= '9':
                        if (seenButtons.TryGetValue(s, out var first))
                            Error(line, column, $"Button {s} is drawn twice (first on line {first.line}, column {first.column}); each button stands on one square.");
                        else if (!_buttonLines.TryGetValue(s, out var described))
                            Error(line, column, $"Button {s} has no description; add a line \"button {s}: blocks a\" naming the blocks it moves.");
                        else
                        {
                            seenButtons[s] = (line, column);
                            // The columns of the block letters served the messages alone and are
                            // dropped here.
                            buttons.Add(new FloorButtonDefinition { Symbol = s, At = at, BlockSymbols = described.blocks.Select(x => x.symbol).ToList(), StartsOn = described.on });
                        }
                        break;
                    default:
                        // The order of these three lookups does not matter, as Declare lets a
                        // symbol belong to one kind only.
                        if (_zombieLines.TryGetValue(s, out var zombie))
                        {
                            zombies.Add(zombie.template with { At = at });
                            // Tests for equality, not for more, so the message appears once, at
                            // zombie 101, and not again for each one after it. The loop still goes
                            // on to find other mistakes.
                            if (zombies.Count == MAX_ZOMBIES + 1)
                                Error(line, column, $"This is zombie number {zombies.Count}; a level may have at most {MAX_ZOMBIES}, or it can't keep 60 frames a second.");
                            CountCreatures(zombies.Count + cats.Count, line, column);
                        }
                        else if (_catLines.TryGetValue(s, out var cat))
                        {
                            cats.Add(cat.template with { At = at });
                            CountCreatures(zombies.Count + cats.Count, line, column);
                        }
                        else if (_markerLines.TryGetValue(s, out var marker))
                            markers.Add(marker.template with { At = at });
                        else
                            Error(line, column, $"'{s}' is not a symbol of the map; see the legend in content/levels/README.md, or describe it with a zombie, cat or marker line.");
                        break;
                }
            }
        }

        if (baby is null) Error(_mapLine, 1, "The map has no baby; put one 'B' on the square where the baby starts.");
        if (exit is null) Error(_mapLine, 1, "The map has no exit; put one 'E' on the square the baby must reach.");
        foreach (var (s, (line, links, _)) in _buttonLines)
        {
            if (!seenButtons.ContainsKey(s))
                Error(line, 1, $"Button {s} is described but not drawn on the map.");
            // A lower-case letter found on the map can only be a block, since IsFixedSymbol keeps
            // the other pieces from using it; looking in usedSymbols is therefore enough.
            foreach (var (block, column) in links)
                if (!usedSymbols.Contains(block))
                    Error(line, column, $"Button {s} moves block '{block}', but no block '{block}' is drawn on the map.");
        }
        // Covers zombies, cats and markers together; buttons were checked just above, as they are
        // not in this table.
        foreach (var (s, line) in _declared)
            if (!usedSymbols.Contains(s))
                Error(line, 1, $"'{s}' is described but not drawn on the map.");

        // The gate the unwrapping below relies on. With no error, the level, scene and star
        // settings were both given and valid, and there is one baby and one exit, so none of the
        // values marked with ! is null.
        if (_errors.Count > 0)
            return null;
        return new LevelFile
        {
            Path = _file,
            LevelIndex = _levelIndex!.Value,
            SceneName = _sceneName!,
            SceneNameLine = _sceneLine,
            Star1Seconds = _star1!.Value,
            Star2Seconds = _star2!.Value,
            Star3Seconds = _star3!.Value,
            MilkCost = _milk,
            CameraHeight = _cameraHeight,
            CameraTilt = _cameraTilt,
            CameraShift = _cameraShift,
            CameraClosest = _cameraClosest,
            CameraFarthest = _cameraFarthest,
            CameraZoom = _zoom,
            Music = _music,
            BabySpeed = _babySpeed,
            BabyName = _babyName,
            BabyFacing = _babyFacing,
            Width = width,
            Height = height,
            Baby = baby!.Value.at,
            Exit = exit!.Value.at,
            Floor = floor,
            Walls = walls,
            Scenery = scenery,
            FireTraps = traps,
            Blocks = blocks,
            Buttons = buttons,
            Markers = markers,
            Zombies = zombies,
            Cats = cats,
            Solution = _solution,
            SolutionLine = _seenKeys.GetValueOrDefault("solution"),
        };
    }

    /// <summary>
    /// Must be called after each zombie or cat is added, with the new total. The count then rises
    /// by 1 each time and meets 131 exactly once, which gives one message; adding several between
    /// calls could jump over it.
    /// </summary>
    private void CountCreatures(int count, int line, int column)
    {
        if (count == MAX_CREATURES + 1)
            Error(line, column, $"This makes {count} zombies and cats; a level may have at most {MAX_CREATURES} in all, or it can't keep 60 frames a second.");
    }

    /// <summary>
    /// Answers whether the key is new and records it in the same step, so a second call for the
    /// same line would report a repeat.
    /// </summary>
    private bool Once(string key, int line, int column)
    {
        if (_seenKeys.TryGetValue(key, out var first))
        {
            Error(line, column, $"\"{key}\" is given twice (first on line {first}).");
            return false;
        }
        _seenKeys[key] = line;
        return true;
    }

    private bool NoSymbol(string key, char? symbol, int line, int column)
    {
        if (symbol is null)
            return true;
        Error(line, column, $"\"{key}\" takes no symbol; write \"{key}: value\".");
        return false;
    }

    /// <summary>
    /// Checks and reserves the symbol of a zombie, cat or marker line. The reservation is made
    /// before the settings are read and stays when they have mistakes, so a later line with the
    /// same symbol is still reported as a repeat.
    /// </summary>
    private bool Declare(string key, char? symbol, int symbolColumn, int line, int keyColumn)
    {
        if (symbol is not { } s)
        {
            Error(line, keyColumn, $"A {key} line names the map symbol it describes, as in \"{key} Z: ...\".");
            return false;
        }
        if (IsFixedSymbol(s))
        {
            Error(line, symbolColumn, $"'{s}' already means something on the map; choose another symbol for the {key}.");
            return false;
        }
        if (_declared.TryGetValue(s, out var first))
        {
            Error(line, symbolColumn, $"'{s}' is described twice (first on line {first}).");
            return false;
        }
        _declared[s] = line;
        return true;
    }

    /// <summary>
    /// Includes 0, which therefore can't appear on a valid map at all: it is no button, and no line
    /// can describe it. Upper-case letters other than B, E and F stay free.
    /// </summary>
    private static bool IsFixedSymbol(char s) =>
        s is WALL or SCENERY or FLOOR or BABY or EXIT or FIRE_TRAP or (>= 'a' and <= 'z') or (>= '0' and <= '9');

    /// <summary>
    /// Gives the word back unchanged, or reports it and gives null, which the callers test with a
    /// pattern. The match is by exact case, so "up" is refused.
    /// </summary>
    private string? Direction(LevelToken t, int line, bool allowNone)
    {
        if (Directions.Contains(t.Text, StringComparer.Ordinal) || (allowNone && t.Text == NONE_DIRECTION))
            return t.Text;
        Error(line, t.Column, $"\"{t.Text}\" is not a direction; use UP, DOWN, LEFT or RIGHT{(allowNone ? " (or NONE)" : "")}, in capitals.");
        return null;
    }

    /// <summary>
    /// A number too large for an int fails to parse and gets the same message as a word or a
    /// fraction; min is inclusive.
    /// </summary>
    private bool Int(LevelToken t, int line, int min, out int value)
    {
        if (int.TryParse(t.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min)
            return true;
        Error(line, t.Column, $"\"{t.Text}\" is not a whole number of at least {min}.");
        return false;
    }

    /// <summary>
    /// With positive set, 0 is refused; without it, 0 is the smallest value taken. NaN passes
    /// TryParse, and so can infinity, so the finite test is needed to keep both out. Exponents such
    /// as 1e2 are accepted, a decimal comma is not.
    /// </summary>
    private bool Float(LevelToken t, int line, bool positive, out float value)
    {
        if (float.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) &&
            (positive ? value > 0 : value >= 0))
            return true;
        Error(line, t.Column, $"\"{t.Text}\" is not a number {(positive ? "above 0" : "of 0 or more")} (write decimals with a point, as in 1.5).");
        return false;
    }

    /// <summary>
    /// Float reports first and ends the check, so a bad number gets one message. The limit is
    /// inclusive: 20 passes.
    /// </summary>
    private bool Speed(LevelToken t, int line, bool positive, out float value)
    {
        if (!Float(t, line, positive, out value))
            return false;
        if (value <= MAX_SPEED)
            return true;
        Error(line, t.Column, $"A speed of {t.Text} squares a second is more than the {MAX_SPEED} a character may have.");
        return false;
    }

    /// <summary>
    /// For values that may be negative; the caller checks the range itself.
    /// </summary>
    private bool SignedFloat(LevelToken t, int line, out float value)
    {
        if (float.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
            return true;
        Error(line, t.Column, $"\"{t.Text}\" is not a number (write decimals with a point, as in 1.5).");
        return false;
    }

    /// <summary>
    /// The out parameter is set even when the check fails, so callers must use it only after true.
    /// An empty value is refused too.
    /// </summary>
    private bool Word(LevelToken t, int line, out string word)
    {
        word = t.Text;
        if (t.Text.Length > 0 && !t.Text.Any(char.IsWhiteSpace))
            return true;
        Error(line, t.Column, "Expected one word here.");
        return false;
    }

    /// <summary>
    /// Points at the setting's name when the value is missing, and at the second value when there
    /// are too many, as that is the first word that doesn't belong.
    /// </summary>
    private LevelToken? One(LevelToken name, List<LevelToken> args, int line)
    {
        if (args.Count == 1)
            return args[0];
        Error(line, args.Count == 0 ? name.Column : args[1].Column, $"\"{name.Text}\" takes one value.");
        return null;
    }

    /// <summary>
    /// For names of several words. They are joined again with single blanks, so wider gaps shrink,
    /// and a comma can't be part of a name because Items has already split there.
    /// </summary>
    private LevelToken? Rest(LevelToken name, List<LevelToken> args, int line)
    {
        if (args.Count > 0)
            return new LevelToken(string.Join(' ', args.Select(a => a.Text)), args[0].Column);
        Error(line, name.Column, $"\"{name.Text}\" needs a value.");
        return null;
    }

    /// <summary>The comma-separated settings of a value, each as its first word and the words after it.</summary>
    private static List<(LevelToken name, List<LevelToken> args)> Items(LevelToken value)
    {
        var items = new List<(LevelToken, List<LevelToken>)>();
        int start = 0;
        var text = value.Text;
        // Runs one step past the last character, so the end of the text closes the last item as a
        // comma would. "blocks a b, on" gives blocks with [a, b] and on with no words.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ',')
                continue;
            var words = Words(new LevelToken(text[start..i], value.Column + start));
            // An item without words, as left by a doubled or trailing comma or an empty value, is
            // passed over without a message.
            if (words.Count > 0)
                items.Add((words[0], words.Skip(1).ToList()));
            start = i + 1;
        }
        return items;
    }

    /// <summary>
    /// Splits at blanks and commas and gives each word its own column in the file. "UP  WAIT 2"
    /// starting at column 11 gives UP at 11, WAIT at 15 and 2 at 20. Callers that need commas as
    /// separators must go through Items, which cuts at them first.
    /// </summary>
    private static List<LevelToken> Words(LevelToken value)
    {
        var words = new List<LevelToken>();
        var text = value.Text;
        int i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i]) || text[i] == ',')
            {
                i++;
                continue;
            }
            int start = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != ',')
                i++;
            words.Add(new LevelToken(text[start..i], value.Column + start));
        }
        return words;
    }

    /// <summary>
    /// Records the mistake and returns, without throwing, so each caller must itself skip or
    /// replace the value it refused.
    /// </summary>
    private void Error(int line, int column, string message) => _errors.Add(new LevelFileError(_file, line, column, message));

}
