using System.Text;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// A debugging aid for tuning the bots: with STACKWELL_BOT_TRACE set, it keeps the last minute of
/// the well and what the bot pressed, and prints it to the error stream when the last character is
/// lost, so the cause of a death can be read off. Off, it costs one test per frame.
/// </summary>
internal sealed class BotTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("STACKWELL_BOT_TRACE") is { Length: > 0 };

    private const int Frames = 3600;
    private readonly string[] _grids = new string[Frames];
    private readonly string?[] _actions = new string?[Frames];
    private int _frame;
    private bool _wasInPlay;
    private static readonly bool Log = Environment.GetEnvironmentVariable("STACKWELL_BOT_TRACE") == "2";

    /// <summary>STACKWELL_BOT_TRACE=cause: one line per lost character or full well, for counting what ends games.</summary>
    private static readonly bool Causes = Environment.GetEnvironmentVariable("STACKWELL_BOT_TRACE") is "cause" or "walled";

    /// <summary>STACKWELL_BOT_TRACE=walled: as "cause", with pictures of the well before each time it gets walled in.</summary>
    private static readonly int[] WalledPicks = { 90, 60, 40, 25, 15, 8, 1 };

    private static readonly bool WalledPictures = Environment.GetEnvironmentVariable("STACKWELL_BOT_TRACE") == "walled";

    private bool _lastNearFuse;
    private readonly int[] _prevHeights = new int[BotGrid.Columns];
    private readonly int[] _threatSince = { -1, -1, -1, -1, -1, -1, -1 };
    private string _lastAbove = "";
    private string _lastHeights = "";

    private int _defeats;

    /// <summary>What the bot made of the last frame: the next delivery aimed at it, and its spot a row's last gap for that delivery.</summary>
    public bool Aim, Fed;

    private readonly bool[] _fed = new bool[Frames];

    /// <summary>Called every frame: a defeat with the character still in play means the well was full.</summary>
    public void Watch()
    {
        if (GameStats.Defeats == _defeats) return;
        bool full = GameStats.Defeats > _defeats && PlayerController.Characters.Count > 0;
        _defeats = GameStats.Defeats;
        if (full && Causes)
        {
            BotGrid.Heights(_heights);
            Console.Error.WriteLine($"LOSS full scene {_world.Scenes.Current} lost {GameStats.CharactersLost} frame {_frame} lines {GameStats.LinesCleared} h {string.Join("", _heights)}");
        }
    }

    private void LogLine()
    {
        BotGrid.Heights(_heights);
        var c = PlayerController.Characters[0];
        var p = c.GetPos();
        Console.Error.WriteLine($"f{_frame} lines {GameStats.LinesCleared} blocks {GameStats.BlocksDelivered} speed {GameManager.Instance?.GameSpeed:0.00} at ({p.x},{p.y}) rest {c.moveEnable} h {string.Join("", _heights)}");
    }
    private int _free;
    private readonly int[] _heights = new int[BotGrid.Columns];
    private readonly World _world;

    public BotTrace(World world) => _world = world;

    /// <summary>Takes this frame's picture, and prints the ring when the character has just gone.</summary>
    public void Frame(string? action, bool[] incoming)
    {
        bool inPlay = PlayerController.Characters.Count > 0;
        if (_wasInPlay && !inPlay)
        {
            if (Causes) Console.Error.WriteLine($"LOSS {(_lastNearFuse ? "blast" : "crushed")} scene {_world.Scenes.Current} lost {GameStats.CharactersLost} frame {_frame} lines {GameStats.LinesCleared} at ({_lastAt.x},{_lastAt.y}) walled {_frame - 1 - _free} above {_lastAbove} h {_lastHeights}");
            else Dump();
        }
        if (!_wasInPlay && inPlay && Causes && GameStats.CharactersLost > 0) Start();
        _wasInPlay = inPlay;
        if (!inPlay) return;
        if (Causes)
        {
            for (int x = 0; x < BotGrid.Columns; x++)
            {
                bool t = incoming[x] || BotGrid.FallingAbove(x, _heights[x] - 1);
                if (t && _threatSince[x] < 0) _threatSince[x] = _frame;
                if (!t) _threatSince[x] = -1;
            }
            Array.Copy(_heights, _prevHeights, _heights.Length);
        }
        bool trapped = Trapped();
        if (Causes && trapped && _free == _frame - 1)
        {
            var q = PlayerController.Characters[0].GetPos();
            var sb = new StringBuilder($"WALLED scene {_world.Scenes.Current} at ({q.x},{q.y}) was {string.Join("", _prevHeights)} now {string.Join("", _heights)} threat");
            for (int x = 0; x < BotGrid.Columns; x++) sb.Append(' ').Append(_threatSince[x] < 0 ? "-" : (_frame - _threatSince[x]).ToString());
            int fed = 0;
            for (int back = Math.Min(_frame, 90); back >= 1; back--) if (_fed[(_frame - back) % Frames]) fed++;
            sb.Append($" aim {(Aim ? 1 : 0)} fed {fed}");
            sb.Append(" recent");
            for (int back = Math.Min(_frame, 90); back >= 1; back--)
                if (_actions[(_frame - back) % Frames] is { } a) sb.Append($" -{back}:{a}");
            Console.Error.WriteLine(sb.ToString());
            if (WalledPictures) Console.Error.WriteLine(Pictures(WalledPicks));
        }
        var at = PlayerController.Characters[0].GetPos();
        if (!trapped) _free = _frame;
        else if (_free == _frame - 1) _how = at == _lastAt ? $"walled where it stood at ({at.x},{at.y}), h {string.Join("", _heights)}" : $"walled on moving from ({_lastAt.x},{_lastAt.y}) to ({at.x},{at.y}), h {string.Join("", _heights)}";
        _lastAt = at;
        if (Causes)
        {
            _lastNearFuse = BotGrid.NearLitFuse(at.x, at.y);
            _lastAbove = "";
            for (int y = at.y + 1; y <= GameManager.HEIGHT; y++)
                if (GameManager.Cell(at.x, y) is { } o) { _lastAbove = Code(at.x, y).ToString(); break; }
            BotGrid.Heights(_heights);
            _lastHeights = string.Join("", _heights);
        }
        if (Log && _frame % 30 == 0) LogLine();
        if (!Causes || WalledPictures) _grids[_frame % Frames] = Picture(incoming);
        _actions[_frame % Frames] = action;
        _fed[_frame % Frames] = Fed;
        _frame++;
    }

    /// <summary>A character after a continue: where it starts, the stacks and what is falling or carried where.</summary>
    private void Start()
    {
        var q = PlayerController.Characters[0].GetPos();
        BotGrid.Heights(_heights);
        var sb = new StringBuilder($"START scene {_world.Scenes.Current} lost {GameStats.CharactersLost} frame {_frame} at ({q.x},{q.y}) h {string.Join("", _heights)} falling");
        for (int x = 0; x < BotGrid.Columns; x++)
            sb.Append(' ').Append(BotGrid.LowestFalling(x, _heights[x] - 1) is int r ? r.ToString() : "-");
        sb.Append(" cols");
        for (int x = 0; x < BotGrid.Columns; x++)
        {
            sb.Append(' ');
            for (int y = 0; y < _heights[x]; y++) sb.Append(Code(x, y));
        }
        Console.Error.WriteLine(sb.ToString());
    }

    private void Dump()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"--- character lost, scene {_world.Scenes.Current}, lost {GameStats.CharactersLost}, blocks {GameStats.BlocksDelivered}, lines {GameStats.LinesCleared}, speed {GameManager.Instance?.GameSpeed:0.00}");
        // the last frames before it was walled in, and its end
        int last = _frame - 1 - _free;
        sb.AppendLine($"walled in for the last {last} frames{(last > 0 ? ", " + _how : "")}");
        int[] picks = { last + 600, last + 300, last + 120, last + 60, last + 25, last + 10, last + 1, last, 1 };
        sb.Append(Pictures(picks));
        // a compressed log of actions across the last minute
        for (int back = Math.Min(_frame, 60); back >= 1; back--)
            if (_actions[(_frame - back) % Frames] is { } a) sb.Append($"-{back}:{a} ");
        Console.Error.WriteLine(sb.ToString());
    }

    /// <summary>The pictures of the well the given numbers of frames back, side by side, each headed by what was pressed.</summary>
    private string Pictures(int[] picks)
    {
        var sb = new StringBuilder();
        var pictures = new List<string[]>();
        foreach (int back in picks)
        {
            int f = _frame - back;
            if (f < 0 || back > Frames || back < 1 || _grids[f % Frames] is null) continue;
            var lines = _grids[f % Frames].Split('\n');
            lines[0] = $"-{back,-2} {_actions[f % Frames] ?? "",-9}".Substring(0, 12);
            pictures.Add(lines);
        }
        if (pictures.Count == 0) return "";
        for (int row = 0; row < pictures[0].Length; row++)
        {
            foreach (var p in pictures) sb.Append(p[row].PadRight(13));
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>On a rest spot with neither a walk nor a climb out: both sides two or more higher.</summary>
    private bool Trapped()
    {
        var character = PlayerController.Characters[0];
        var p = character.GetPos();
        if (!character.moveEnable || !p.InGrid || character.CanFall()) return _trapped;
        BotGrid.Heights(_heights);
        bool left = p.x > 0 && _heights[p.x - 1] <= p.y + 1;
        bool right = p.x < GameManager.WIDTH && _heights[p.x + 1] <= p.y + 1;
        _trapped = !left && !right;
        return _trapped;
    }

    private bool _trapped;
    private string _how = "";
    private GridPos _lastAt;

    private static string Picture(bool[] incoming)
    {
        var sb = new StringBuilder();
        sb.Append("header\n");
        for (int y = GameManager.HEIGHT; y >= 0; y--)
        {
            sb.Append(' ');
            for (int x = 0; x <= GameManager.WIDTH; x++) sb.Append(Code(x, y));
            sb.Append('\n');
        }
        sb.Append(' ');
        for (int x = 0; x <= GameManager.WIDTH; x++) sb.Append(incoming[x] ? 'v' : ' ');
        return sb.ToString();
    }

    private static char Code(int x, int y)
    {
        var obj = GameManager.Cell(x, y);
        if (obj is null) return '.';
        if (obj.GetComponent<Player>() is not null) return '@';
        var block = obj.GetComponent<Block>();
        char c = block switch
        {
            BoomBlock { FuseLit: true } => '*',
            BoomBlock => 'B',
            HeavyBlock => 'H',
            LightBlock => 'L',
            CoinBlock => 'C',
            ConveyorBlock => '=',
            null => '?',
            _ => '#',
        };
        return block is { moveEnable: false } ? char.ToLowerInvariant(c == '#' ? 'o' : c == '*' ? 'x' : c) : c;
    }
}
