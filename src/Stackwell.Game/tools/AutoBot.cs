using Stackwell.Platform;
using static Stackwell.Game.BotGrid;

namespace Stackwell.Game;

/// <summary>
/// A bot that plays for lines. It reads the well as seven stacks and keeps its character where it
/// cannot be walled in: on a high stack with level or lower neighbours. Random deliveries skip stacks
/// whose fifth row is taken and fill the low ones, which makes the lines; every few deliveries aim at
/// the character's column, so where it stands decides where those go: it counts the deliveries as they
/// set off, and while the next one is aimed at it, it stands in the last gap of a row (or one of its last
/// two) where it can climb out, so that block fills the gap and the row clears. Where no crane delivers, it
/// walks over to a stack from which a push drops a top block into the bottom row's last gap, rather than wait in
/// that gap, where a block beside it walls it in. A breakable block coming down
/// on a spot better than every way out is met head first; otherwise it steps aside, with two sure
/// walks out at the last safe moment, and takes a way into a pit only from a block it cannot break;
/// on a belt, while that block still shows there, it first walks to a better spot it can reach. In a
/// hole whose one climb out a breakable block is already falling onto, it climbs onto that stack while
/// the block is still high and breaks it head first there, where staying would wall it in. While the
/// game's continue is still to come, it does not flee a block it cannot break into a pit it would not get
/// out of: the next character starts in the column the last one stood in, better on top of that block than down the pit.
/// A stack beside it two or more higher than the next loses its top block into that gap. A spot is
/// judged by its ways out (a walk down into a pit is none) and by how many columns it can get to from
/// there, as a narrow valley is walled in by one block, and a walk down beside a wall is none either,
/// since the block it steps aside from closes the other side; and, at half weight, by the best spot it
/// would be left with if a block it cannot break came down on it there; a neighbour counts as high as every
/// block seen coming down into it will make it. A lit fuse's square counts as worse than
/// walled in: it never walks into one, and out of one it takes the best spot it can reach; walled in it
/// jumps out over the top block beside it when that can be pushed over, and breaks head first a block
/// coming down on it meanwhile rather than flee it into a pit. In the bottom row, where it
/// keeps every line from clearing, it steps aside rather than break what comes down. It reads the grid, the
/// items on the belt and the hooks, and of a belt item a little more than a player sees: whether it is a real
/// block or a decoy, and the column it will stop over, which a player learns only when that column's light
/// comes on. It draws only from its own random source, so a seed plays the same game every time.
/// </summary>
internal sealed class AutoBot : IFrameSystem
{
    /// <summary>A walk clears the cell at once: it waits until the falling block is this close.</summary>
    public const int LastMomentRows = 3;

    /// <summary>
    /// A climb rises into the column first, so it leaves while the block is at least this high above;
    /// a breakable block that meets the rising head is broken, so for one of those it may leave later.
    /// </summary>
    public const int ClimbRows = 5;

    public const int ClimbRowsBreakable = 4;

    /// <summary>
    /// A climb onto the stack beside, under a block already falling there, needs the block at least
    /// this high above the character: up there it must be resting and jumping again before the block arrives.
    /// </summary>
    public const int UnderRows = 10;

    private const int Walled = -1000;

    /// <summary>Score per row of height above the lowest stack: high is safer, as random deliveries skip tall stacks.</summary>
    private const int HeightWeight = 20;
    private const int OneClimb = 80;
    private const int OneWay = 20;
    private const int CarriedThere = 30;

    /// <summary>How much better than a way out into a pit a spot further off must be to walk there while the block is still on the belt.</summary>
    private const int BetterThanPit = 100;

    /// <summary>Worth of standing in the last gap of a row when the next delivery is aimed at the character, and in one of its last two.</summary>
    private const int FeedLast = 300;

    private const int FeedNear = 100;

    /// <summary>
    /// Worth of standing beside a stack one higher whose top block a walk pushes over into the last gap
    /// of the bottom row. Not under cranes: there it cost more games than it saved.
    /// </summary>
    private const int FeedPush = 400;

    /// <summary>
    /// Score per column it can get to from a spot, up to a cap: a narrow valley is walled in by a
    /// single block, where a wide stretch of level stacks leaves room to step aside.
    /// </summary>
    private const int RegionWeight = 80;

    private const int RegionCap = 7;

    /// <summary>Percent of the value of the spot it would be left with that counts towards a spot's own.</summary>
    private const int AfterWeight = 50;

    /// <summary>A straight jump holds the cell above for the rise and the pause at the top, some 15 frames: it jumps this close to the blast (seconds of game time).</summary>
    private const double JumpLead = 8 / 60.0;

    /// <summary>Out of a blast a longer way to a better spot is worth this much per column walked.</summary>
    private const int EscapeStep = 10;

    /// <summary>Inside a lit fuse's square: worse than walled in, as the blast is sure and soon.</summary>
    private const int BlastScore = 3 * Walled;

    private readonly World _world;
    private readonly GameRandom _random;
    private readonly bool[] _incoming = new bool[Columns];
    private readonly bool[] _incomingUnbreakable = new bool[Columns];
    private readonly bool[] _threatened = new bool[Columns];

    /// <summary>Columns a belt item is sinking over or a hook has stopped over: a block is about to drop there.</summary>
    private readonly bool[] _dropping = new bool[Columns];

    /// <summary>How many blocks each column is to get, as far as it shows: one on its way there, or every block seen falling into it and the one about to drop.</summary>
    private readonly int[] _coming = new int[Columns];
    private readonly KindCache<BoomBlock> _booms;
    private readonly BoomBlock?[] _fuses = new BoomBlock?[16];
    /// <summary>The game time each fuse was first seen lit: the fuse burns in game time, which stands still while a menu is up.</summary>
    private readonly double[] _litAt = new double[16];
    private bool _anyLit;
    private readonly int[] _h = new int[Columns];
    private readonly int[] _dist = new int[Columns];
    private readonly int[] _first = new int[Columns];
    private readonly int[] _queue = new int[Columns];
    private readonly IncomingSources _sources;
    private readonly Bots.ContinueTaker _continue;
    private readonly Func<bool> _always = static () => true;
    private int _min;

    /// <summary>Cranes have been seen bringing blocks: the level is delivered by cranes, not by a belt.</summary>
    private bool _cranes;
    private float _head;
    private float _strength;
    private int _tutorialGap;
    private readonly BotTrace? _trace;
    private readonly DeliveryClock _clock;

    /// <summary>The next delivery is aimed at the character's column: where it stands now decides where that block goes.</summary>
    private bool _aimDue;

    public AutoBot(World world, ulong seed)
    {
        _world = world;
        _random = new GameRandom(seed ^ 0xA070UL);
        _continue = new Bots.ContinueTaker(world);
        _sources = new IncomingSources(world);
        _clock = new DeliveryClock(_sources);
        _booms = new KindCache<BoomBlock>(world);
        if (BotTrace.Enabled) _trace = new BotTrace(world);
    }

    public void BeforeUpdate()
    {
        WatchFuses();
        _clock.Watch();
        // at the death menu it watches the break whenever one is offered
        _trace?.Watch();
        if (_continue.Handle(_always)) return;
        if (_world.Scenes.Current == Levels.TutorialScene && PlayTutorial()) return;
        var action = Step();
        if (action is not null) _world.Input.Press(action);
        _trace?.Frame(action, _incoming);
    }

    private string? Step()
    {
        var characters = PlayerController.Characters;
        if (characters.Count == 0 || PauseMenu.paused) return null;
        var player = characters[0];
        if (!player.InPlay || !player.moveEnable || player.jumping is not null) return null;
        var p = player.GetPos();
        if (!p.InGrid || player.CanFall()) return null;
        _head = player.HeadValue;
        _strength = player.StrengthValue;
        MarkIncoming();
        Heights(_h);
        _h[p.x] = p.y;
        _min = _h.Min();
        for (int c = 0; c < Columns; c++)
        {
            _threatened[c] = _incoming[c] || FallingAbove(c, _h[c] - 1);
            _coming[c] = Math.Max(_threatened[c] ? 1 : 0, Coming(c));
        }
        _anyLit = AnyLitFuse();
        _aimDue = _clock.UntilAimed() == 1;
        if (_trace is not null)
        {
            _trace.Aim = _aimDue;
            _trace.Fed = Feed(p.x, p.y) > 0;
        }
        return Decide(player, p);
    }

    public void AfterFrame() { }

    /// <summary>
    /// Through the tutorial's lesson: a tap once the instruction shows, then each direction still to
    /// try, one at a time while the character stands still. False once the lesson is done.
    /// </summary>
    private bool PlayTutorial()
    {
        var tutorial = _world.Find<Tutorial>();
        if (tutorial is null || PauseMenu.paused) return false;
        if (tutorial.WaitingForTouch)
        {
            var input = _world.Input;
            input.AddTouch(new Touch(0, TouchPhase.Began, new System.Numerics.Vector2(input.ScreenWidth / 2f, input.ScreenHeight * 0.7f)));
            return true;
        }
        if (!tutorial.Practising) return tutorial.Remaining.Count > 0;
        if (--_tutorialGap > 0) return true;
        var characters = PlayerController.Characters;
        if (characters.Count > 0 && (!characters[0].moveEnable || characters[0].jumping is not null)) return true;
        _tutorialGap = 40;
        var next = tutorial.Remaining[0];
        _world.Input.Press(KeyboardInput.Map.First(m => m.Diraction == next).Action);
        return true;
    }

    private string? Decide(Player player, GridPos p)
    {
        int? fall = LowestFalling(p.x, p.y);
        // out of a lit fuse's square before anything else
        if (LitNear(p.x, p.y))
        {
            var (escape, into) = Escape(p);
            // a way out of the blast that only leads into a pit is worse than a jump over it, where
            // it lands in the crater the blast leaves
            if (escape is not null && into > Walled / 2) return escape;
            if (OverTheBlast(p, out var jump))
            {
                // a block coming down that the rising head breaks is met head first on the way, rather
                // than fled from into the pit: the cell above stays clear for the jump over the blast
                if (fall == p.y + 2 && AllBreakable(player, p.x, fall.Value)) return InputActions.Jump;
                return jump;
            }
            if (escape is not null) return escape;
            return Exit(player, p, fall).Action;
        }
        // its one climb out is about to be closed by a block already falling there, one the head
        // breaks: up onto that stack while there is time, to meet the block head first there
        if (fall is null && !_incoming[p.x] && UnderTheWallMaker(player, p) is { } under) return under;
        // in a hole with nothing coming down on it yet: out while a climb is sure, before one more
        // block beside it walls it in
        if (fall is null && InHole(p) && Exit(player, p, null) is { Action: { } up } hole && hole.Score > Score(p.x, p.y)) return up;
        if (_incoming[p.x] || fall is not null) return Dodge(player, p, fall);
        return PushOutOfPit(player, p) ?? PushIntoGap(player, p) ?? Towards(p);
    }

    /// <summary>
    /// Something is coming down on the character. Where it stands is kept when it is better than every
    /// way out and the block can be broken head first; otherwise it leaves, with two sure walks out at
    /// the last safe moment. A way out into a pit is taken only from a block it cannot break.
    /// </summary>
    private string? Dodge(Player player, GridPos p, int? fall)
    {
        int walks = WalkExits(p);
        var (exit, score, exitBase) = Exit(player, p, fall);
        // a way out into a pit is judged by the pit itself, not by what would follow it
        int low = exitBase;
        // on a belt, where the block shows long before it drops, a way out only into a pit is left
        // for a better spot it can reach while there is time, before the stacks beside close it in
        if (!_cranes && fall is null && low <= Walled / 2 && Best(p) is { Action: { } away } far && far.Score > low + BetterThanPit) return away;
        // a block on its way down shows what it is; one still on the belt or the hook shows it there
        // a block that can be broken is no help with one that cannot right behind it
        bool breakable = fall is int f ? AllBreakable(player, p.x, f) : !_incomingUnbreakable[p.x];
        bool smash = fall == p.y + 2 && breakable && Open(p.x, p.y + 1);
        // a spot better than any way out is kept by breaking the block head first, when it can be broken;
        // in a hole a way out is better: the block lands and fills it, where a broken one leaves the
        // hole to sink into a pit as the stacks beside it grow; and so is one out of the bottom row,
        // where the character itself keeps every line from clearing
        bool keep = exit is null || low <= Walled / 2 || Score(p.x, p.y) >= score && !InHole(p) && p.y > 0;
        if (keep && breakable) return smash ? InputActions.Jump : null;
        if (keep && fall is null && exit is null) return null;
        // a way out no better than walled in (a pit, or a lit fuse's square) waits for the last moment:
        // the fuse may burn down before the block arrives; the last moment of a climb comes earlier,
        // as it rises into the column first
        if (exit is not null && low <= Walled / 2 && (fall is null || fall > p.y + LastMoment(player, p, fall.Value, exit))) return null;
        // leaving with two sure walks out: at the last safe moment, so nothing else is aimed at the way out meanwhile
        if (walks >= 2 && fall is int row && row > p.y + LastMomentRows) return null;
        // with the continue still to come, a way out only into a pit it would not get out of is worse
        // than the block it cannot break: the next character is put in the column the last one stood
        // in, down in that pit walled in from the start, where on top of the block it still has the walk down
        if (!breakable && low <= Walled / 2 && ContinueLeft() && CrushedBetter(p, exit)) return null;
        return exit;
    }

    /// <summary>
    /// The way out is a walk down into a pit it would not get out of: three or more deep once the block
    /// has landed where it stands, or two deep only on that side, where the top is the block itself.
    /// </summary>
    private bool CrushedBetter(GridPos p, string? exit)
    {
        int d = exit == InputActions.WalkLeft ? -1 : exit == InputActions.WalkRight ? 1 : 0;
        int n = p.x + d;
        if (d == 0 || !Open(n, p.y)) return false;
        int landing = _h[n];
        int far = InWell(n + d) ? _h[n + d] + _coming[n + d] : int.MaxValue;
        int depth = Math.Min(p.y + 1, far) - landing;
        // two deep only on the side of the block it steps aside from, which it cannot push
        return depth >= 3 || depth == 2 && far >= landing + 3;
    }

    /// <summary>This game's one continue is still to come, as the player knows: a lost character is then followed by another in its column.</summary>
    private static bool ContinueLeft() => GameManager.Instance is { LivesCount: > 0 };

    /// <summary>
    /// In a hole whose one way out is a climb onto a stack a breakable block is already falling to
    /// (the other side a wall or two higher), the climb there while the block is high enough to be
    /// met head first once it is up: where it stands it would be walled in when that block lands.
    /// </summary>
    private string? UnderTheWallMaker(Player player, GridPos p)
    {
        if (!Open(p.x, p.y + 1)) return null;
        for (int d = -1; d <= 1; d += 2)
        {
            int n = p.x + d, m = p.x - d;
            if (!InWell(n) || _h[n] != p.y + 1 || !Open(n, p.y + 1)) continue;
            if (InWell(m) && _h[m] + (_threatened[m] ? 1 : 0) <= p.y + 1) return null;
            if (LowestFalling(n, p.y) is not int f || f < p.y + UnderRows) continue;
            if (!AllBreakable(player, n, f) || LitNear(n, p.y + 1)) continue;
            return Jump(d);
        }
        return null;
    }

    /// <summary>How close a falling block may come before a way out must be taken: a walk clears the cell at once, a climb only while the block is still high enough.</summary>
    private static int LastMoment(Player player, GridPos p, int fall, string exit) =>
        exit is InputActions.JumpLeft or InputActions.JumpRight ? (Breakable(player, p.x, fall) ? ClimbRowsBreakable : ClimbRows) + 1 : LastMomentRows;

    /// <summary>Lower than the stacks on both sides (the wall counts as high): a block let in fills it.</summary>
    private bool InHole(GridPos p)
    {
        int left = p.x > 0 ? _h[p.x - 1] : int.MaxValue, right = p.x < Columns - 1 ? _h[p.x + 1] : int.MaxValue;
        return Math.Min(left, right) > p.y;
    }

    /// <summary>The blocks on their way down column x that a player can see: those falling there, and one about to drop over it.</summary>
    private int Coming(int x)
    {
        int count = _dropping[x] ? 1 : 0;
        for (int row = _h[x]; row <= GameManager.HEIGHT; row++)
            if (Moving(x, row)) count++;
        return count;
    }

    private int WalkExits(GridPos p)
    {
        int ways = 0;
        for (int d = -1; d <= 1; d += 2)
        {
            int n = p.x + d;
            if (InWell(n) && !ColumnThreatened(n) && Open(n, p.y)) ways++;
        }
        return ways;
    }

    /// <summary>The best way out of the column: a walk, a climb (while there is time) or a push, into a column nothing is coming to.</summary>
    private (string? Action, int Score, int Base) Exit(Player player, GridPos p, int? fall)
    {
        string? best = null;
        int bestScore = int.MinValue, bestBase = int.MinValue;
        bool climbTime = fall is null || fall > p.y + (Breakable(player, p.x, fall.Value) ? ClimbRowsBreakable : ClimbRows);
        int first = _random.Range(0, 2) == 0 ? -1 : 1;
        for (int i = 0; i < 2; i++)
        {
            int d = i == 0 ? first : -first;
            int n = p.x + d;
            // into a column a block is only being carried to, at a price: it will have to step aside again there
            if (!InWell(n) || FallingAbove(n, _h[n] - 1)) continue;
            string? action = null;
            int row = 0;
            if (Open(n, p.y))
            {
                action = Walk(d);
                row = _h[n];
            }
            else if (Pushable(n, p.y, player.StrengthValue) && Open(n + d, p.y))
            {
                action = Walk(d);
                row = p.y;
            }
            else if (climbTime && Open(p.x, p.y + 1) && (Open(n, p.y + 1) || Pushable(n, p.y + 1, player.StrengthValue) && Open(n + d, p.y + 1)))
            {
                // a climb, or at the top of the jump a push of the block two higher over the stack beyond
                action = Jump(d);
                row = p.y + 1;
            }
            if (action is null) continue;
            int score = Score(n, row) - (_incoming[n] ? CarriedThere : 0);
            if (score > bestScore)
            {
                bestScore = score;
                bestBase = BaseScore(n, row) - (_incoming[n] ? CarriedThere : 0);
                best = action;
            }
        }
        return (best, bestScore, bestBase);
    }

    /// <summary>
    /// The top block of the stack beside, one or two higher than the character, pushed over into a
    /// stack at least two lower than it.
    /// </summary>
    private string? PushIntoGap(Player player, GridPos p)
    {
        for (int d = -1; d <= 1; d += 2)
        {
            int b = p.x + d, g = p.x + 2 * d;
            if (!InWell(g) || ColumnThreatened(b) || ColumnThreatened(g)) continue;
            int top = _h[b] - 1;
            if (_h[g] > top - 1) continue;
            if (top == p.y && Pushable(b, top, player.StrengthValue) && Open(g, top)) return Walk(d);
            if (top == p.y + 1 && Pushable(b, top, player.StrengthValue) && Open(g, top) && Open(p.x, p.y + 1)) return Jump(d);
        }
        return null;
    }

    /// <summary>
    /// Walled in on both sides, out by a jump that, at its top, pushes the top block of the stack
    /// beside over onto the next stack, and lands on what is left of it.
    /// </summary>
    private string? PushOutOfPit(Player player, GridPos p)
    {
        if (!Open(p.x, p.y + 1)) return null;
        for (int d = -1; d <= 1; d += 2)
        {
            int n = p.x + d;
            if (InWell(n) && _h[n] <= p.y + 1) return null;
        }
        int first = _random.Range(0, 2) == 0 ? -1 : 1;
        for (int i = 0; i < 2; i++)
        {
            int d = i == 0 ? first : -first;
            int n = p.x + d;
            if (!InWell(n + d) || _h[n] != p.y + 2 || ColumnThreatened(n) || ColumnThreatened(n + d)) continue;
            if (Pushable(n, p.y + 1, player.StrengthValue) && Open(n + d, p.y + 1)) return Jump(d);
        }
        return null;
    }

    /// <summary>One step towards the best column it can reach, or nothing where it stands is best.</summary>
    private string? Towards(GridPos p) => Best(p).Action;

    /// <summary>The first step towards the best column it can reach, with that column's score less its way there; no step where it stands is best.</summary>
    private (string? Action, int Score) Best(GridPos p)
    {
        Reach(p, avoidBlasts: true);
        int best = p.x, bestScore = Score(p.x, p.y);
        for (int c = 0; c < Columns; c++)
        {
            if (_dist[c] <= 0) continue;
            // a move must be worth its way there
            int score = Score(c, _h[c]) - 2 * _dist[c] - (_incoming[c] ? CarriedThere : 0);
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best == p.x ? (null, bestScore) : (StepTowards(p, best), bestScore);
    }

    /// <summary>
    /// Out of the blast of a lit fuse: the nearest column it can reach whose top is out of every
    /// blast, the better spot of two equally near ones, with how good that spot is as things stand;
    /// nothing when there is none.
    /// </summary>
    private (string? Action, int Base) Escape(GridPos p)
    {
        Reach(p);
        int best = -1, bestScore = int.MinValue;
        for (int c = 0; c < Columns; c++)
        {
            if (_dist[c] <= 0 || LitNear(c, _h[c])) continue;
            // the fuse leaves time for a longer way to a better spot
            int score = Score(c, _h[c]) - EscapeStep * _dist[c];
            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        return best < 0 ? (null, int.MinValue) : (StepTowards(p, best), BaseScore(best, _h[best]));
    }

    /// <summary>The columns it can walk or climb to from where it stands, with the steps there and the first step's side.</summary>
    private void Reach(GridPos p, bool avoidBlasts = false)
    {
        Array.Fill(_dist, -1);
        int head = 0, tail = 0;
        _dist[p.x] = 0;
        _first[p.x] = 0;
        _queue[tail++] = p.x;
        while (head < tail)
        {
            int a = _queue[head++];
            for (int d = -1; d <= 1; d += 2)
            {
                int n = a + d;
                // a column a block is only being carried to can be crossed; one with a block coming down cannot
                if (!InWell(n) || _dist[n] >= 0 || _h[n] > _h[a] + 1 || FallingAbove(n, _h[n] - 1)) continue;
                // out of a blast, a way through one is no way
                if (avoidBlasts && LitNear(n, _h[n])) continue;
                _dist[n] = _dist[a] + 1;
                _first[n] = a == p.x ? d : _first[a];
                _queue[tail++] = n;
            }
        }
    }

    private string? StepTowards(GridPos p, int column)
    {
        int step = _first[column], next = p.x + step;
        if (_h[next] <= p.y) return Open(next, p.y) ? Walk(step) : null;
        return Open(p.x, p.y + 1) && Open(next, p.y + 1) ? Jump(step) : null;
    }

    /// <summary>
    /// How good standing on top of column c (at row r) is, with half the weight of where it would
    /// have to go when a block it cannot break is aimed at it there, and what a block aimed at it there would fill.
    /// </summary>
    private int Score(int c, int r) => BaseScore(c, r) + AfterWeight * After(c, r) / 100 + Feed(c, r) + PushFeed(c, r);

    /// <summary>
    /// Standing on column c (at row r) beside a stack one higher, with nothing on its way to either, whose
    /// top block a walk pushes over into the last gap of the bottom row: the block fills the gap and the
    /// row clears, where standing in the gap would wait for a delivery and be walled in by one beside it.
    /// </summary>
    private int PushFeed(int c, int r)
    {
        if (_cranes || _clock.Cranes) return 0;
        for (int d = -1; d <= 1; d += 2)
        {
            int b = c + d, g = c + 2 * d;
            if (!InWell(g) || _h[g] != 0 || _h[b] != r + 1 || r == 0 || _threatened[b] || _threatened[g] || !Pushable(b, r, _strength)) continue;
            // waiting beside the stack must leave a walk out the other way: the edge or a wall there makes it a hole
            int o = c - d;
            if (!InWell(o) || _h[o] + _coming[o] > r) continue;
            bool last = true;
            for (int k = 0; k < Columns && last; k++)
                if (k != g && _h[k] + (_threatened[k] ? 1 : 0) == 0) last = false;
            if (last) return FeedPush;
        }
        return 0;
    }

    /// <summary>
    /// While the next delivery is aimed at the character, what standing on column c (at row r) is worth
    /// for the block that would then land there: the last gap of a row, or one of its last two.
    /// </summary>
    private int Feed(int c, int r)
    {
        // a gap a block is already on its way to is no gap
        if (!_aimDue || _threatened[c]) return 0;
        int higher = 0;
        for (int k = 0; k < Columns; k++)
            if (k != c && _h[k] + (_threatened[k] ? 1 : 0) > r) higher++;
        return higher == Columns - 1 ? FeedLast : higher == Columns - 2 ? FeedNear : 0;
    }

    /// <summary>
    /// The best spot left after a block it cannot break lands where it stands on column c (row r):
    /// a walk or a climb to a neighbour, judged with that block in place. A spot that a single such
    /// block leaves with only a pit, or nowhere at all, to go to is a trap before it closes.
    /// </summary>
    private int After(int c, int r)
    {
        int save = _h[c];
        _h[c] = r + 1;
        int best = int.MinValue;
        for (int d = -1; d <= 1; d += 2)
        {
            int n = c + d;
            if (!InWell(n)) continue;
            // under cranes a block on its way to the neighbour is counted as landed there, as the
            // spot itself counts it; on a belt, whose items show long before they drop, it is not
            int hn = _h[n] + (_cranes && ColumnThreatened(n) ? 1 : 0);
            if (hn > r + 1) continue;
            best = Math.Max(best, BaseScore(n, hn));
        }
        _h[c] = save;
        return best == int.MinValue ? 2 * Walled : best;
    }

    /// <summary>
    /// How good standing on top of column c (at row r) is as things stand: height and room are good,
    /// no way out is very bad, a single climb out bad and a single walk out a little bad.
    /// </summary>
    private int BaseScore(int c, int r)
    {
        // a level or lower neighbour is a way out one more block cannot close; a climb is half of one
        int ways = 0;
        for (int d = -1; d <= 1; d += 2)
        {
            int n = c + d;
            if (!InWell(n)) continue;
            // a block on its way there is counted as landed, and so is each one seen falling there:
            // two blocks coming down beside a hole wall it in where one leaves a climb
            int h = _h[n] + _coming[n];
            // a walk down into a pit is no way out: it only puts off the end
            // and so is a walk down onto a stack whose far side is a wall: the block it steps aside
            // from lands where it stood and closes the other side
            if (h < r && (!InWell(n + d) || _h[n + d] + (ColumnThreatened(n + d) ? 1 : 0) - h >= 2)) continue;
            if (h <= r) ways += 2;
            else if (h == r + 1) ways += 1;
        }
        int score = HeightWeight * (r - _min);
        score += RegionWeight * Math.Min(Region(c, r), RegionCap);
        if (LitNear(c, r)) score += BlastScore;
        return ways switch
        {
            0 => score + Walled,
            1 => score - OneClimb,
            2 => score - OneWay,
            _ => score,
        };
    }

    /// <summary>
    /// How many columns it can get to from the top of column c (at row r) by walks and climbs: a
    /// narrow valley closes with a single block where a wide one leaves room.
    /// </summary>
    private int Region(int c, int r)
    {
        int count = 1;
        for (int d = -1; d <= 1; d += 2)
        {
            int row = r;
            for (int n = c + d; InWell(n); n += d)
            {
                int h = _h[n] + (ColumnThreatened(n) ? 1 : 0);
                if (h > row + 1) break;
                row = h;
                count++;
            }
        }
        return count;
    }

    private static string Walk(int d) => d < 0 ? InputActions.WalkLeft : InputActions.WalkRight;

    private static string Jump(int d) => d < 0 ? InputActions.JumpLeft : InputActions.JumpRight;

    /// <summary>A block falling into (x, y) that the rising head can break: never a heavy one, nor an explosive one, whose blast takes the head with it.</summary>
    private static bool Breakable(Player player, int x, int y) =>
        y <= GameManager.HEIGHT && Moving(x, y) && !ExplosiveAt(x, y) && GameManager.Cell(x, y)!.GetComponent<Block>() is { } block
        && block.CanBeDestroyed() && player.HeadValue >= block.mass;

    /// <summary>Every block moving down column x from row y up is one the rising head breaks.</summary>
    private static bool AllBreakable(Player player, int x, int y)
    {
        for (int row = y; row <= GameManager.HEIGHT; row++)
            if (Moving(x, row) && !Breakable(player, x, row)) return false;
        return true;
    }

    /// <summary>Columns a belt item or a crane is bringing a block to, looked up once per decision.</summary>
    private void MarkIncoming()
    {
        Array.Clear(_incoming);
        Array.Clear(_incomingUnbreakable);
        Array.Clear(_dropping);
        var items = _sources.Items.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.IsReal || !item.Owner.ActiveInHierarchy) continue;
            Mark(item.TravelPosition.X, item.Carrying);
            // stopped over its column, where its light shows
            if (item.Owner.Position.X == item.TravelPosition.X) MarkDropping(item.TravelPosition.X);
        }
        var cranes = _sources.Cranes.Items;
        if (cranes.Count > 0) _cranes = true;
        for (int i = 0; i < cranes.Count; i++)
        {
            var crane = cranes[i];
            if (crane.HasDropped) continue;
            Mark(crane.Target.X, crane.Carrying);
            if (crane.Owner.Position.X == crane.Target.X) MarkDropping(crane.Target.X);
        }
    }

    private void MarkDropping(float x)
    {
        int column = Arith.RoundHalfEven(x);
        if (InWell(column)) _dropping[column] = true;
    }

    private void Mark(float x, Template<Block>? block)
    {
        int column = Arith.RoundHalfEven(x);
        if (!InWell(column)) return;
        _incoming[column] = true;
        // the look on the belt or the hook tells a block the head cannot break
        // (an explosive one broken by the head takes the head with it)
        if (block is null || block.Prototype is BoomBlock || !block.Prototype.CanBeDestroyed() || block.Prototype.mass > _head) _incomingUnbreakable[column] = true;
    }

    /// <summary>
    /// Walled in inside a blast, on its top row: a straight jump takes the cell above, out of the
    /// blast, for the rise and the moment at the top, so it waits for the fuse and jumps just before
    /// it burns down (the action is null while it waits). False when the blasts around allow no such jump.
    /// </summary>
    private bool OverTheBlast(GridPos p, out string? action)
    {
        action = null;
        if (!Open(p.x, p.y + 1)) return false;
        double soonest = double.MaxValue;
        for (int i = 0; i < _fuses.Length; i++)
        {
            var b = _fuses[i];
            if (b is null) continue;
            var at = b.GetPos();
            if (Math.Abs(at.x - p.x) > 1 || Math.Abs(at.y - p.y) > 1) continue;
            // the cell above must be out of this blast, and a fuse seen only lately is not timed
            if (p.y + 1 <= at.y + 1) return false;
            soonest = Math.Min(soonest, _litAt[i] + DeviceTemplates.FuseSeconds - _world.Time.Time);
        }
        if (soonest == double.MaxValue) return false;
        if (soonest <= JumpLead) action = InputActions.Jump;
        return true;
    }

    /// <summary>Marks the game time each fuse is first seen lit, so the bot knows when it goes off, as a player sees it burn.</summary>
    private void WatchFuses()
    {
        for (int i = 0; i < _fuses.Length; i++)
            if (_fuses[i] is { } b && (b.Exploded || !b.Owner.IsAlive)) _fuses[i] = null;
        var booms = _booms.Items;
        for (int i = 0; i < booms.Count; i++)
        {
            var b = booms[i];
            if (!b.FuseLit || b.Exploded || !b.Owner.IsAlive || Array.IndexOf(_fuses, b) >= 0) continue;
            int free = Array.IndexOf(_fuses, null);
            if (free < 0) return;
            _fuses[free] = b;
            _litAt[free] = _world.Time.Time;
        }
    }

    /// <summary>A lit fuse that has not gone off yet, anywhere: most of the time there is none, and the grid need not be searched for one.</summary>
    private bool AnyLitFuse()
    {
        var booms = _booms.Items;
        for (int i = 0; i < booms.Count; i++)
            if (booms[i].FuseLit && !booms[i].Exploded && booms[i].Owner.IsAlive) return true;
        return false;
    }

    private bool LitNear(int x, int y) => _anyLit && NearLitFuse(x, y);

    /// <summary>Something is on its way onto column x: carried there, or moving in it above its stack.</summary>
    private bool ColumnThreatened(int x) => _threatened[x];
}
