using Microsoft.Xna.Framework;

namespace Stackwell.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, how much of the picture can come from a cached copy. Quads that have held still
/// for a while are drawn once, in order, into the cached picture; each frame copies it and then repaints,
/// from black and with every quad in order, only the tiles where something differs from it: a quad that
/// moved, changed, appeared, or left the cached picture. Outside those tiles the copy holds exactly what
/// drawing every quad would give, so the picture looks the same pixel for pixel.
/// Works on plain data only; the renderer does the drawing.
/// </summary>
internal sealed class PictureCache
{
    /// <summary>Side of the squares the picture is repainted in, in pixels.</summary>
    public const int Tile = 32;

    /// <summary>Frames a quad must hold still before it goes into the cached picture.</summary>
    public const int SettleFrames = 12;

    /// <summary>Past this share of the picture to repaint, drawing every quad straight is cheaper.</summary>
    public const float MaxRepaintShare = 0.5f;

    private readonly record struct Key(object Owner, int Part);

    private readonly record struct Seen(DrawCommand Command, int Still);

    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key a, Key b) => ReferenceEquals(a.Owner, b.Owner) && a.Part == b.Part;

        public int GetHashCode(Key k) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Owner) * 31 + k.Part;
    }

    private Dictionary<Key, Seen> _seen = new(KeyComparer.Instance);
    private Dictionary<Key, Seen> _seenNext = new(KeyComparer.Instance);
    private readonly Dictionary<Key, int> _cacheIndex = new(KeyComparer.Instance);
    private readonly List<DrawCommand> _cached = new();
    private readonly List<bool> _matched = new();
    private readonly List<bool> _inCache = new();
    private readonly List<int> _still = new();
    private readonly List<Rectangle> _repaint = new();
    private bool[] _tiles = Array.Empty<bool>();
    private int _cols, _rows;
    private int _width, _height;
    private bool _valid;
    private int _sinceRebuild;

    /// <summary>The cached picture must be drawn again, from <see cref="Cached"/>, before this frame uses it.</summary>
    public bool Rebuild { get; private set; }

    /// <summary>This frame is the cached picture and the repainted tiles; otherwise every quad is drawn straight.</summary>
    public bool UseCache { get; private set; }

    /// <summary>What the cached picture holds, in drawing order.</summary>
    public IReadOnlyList<DrawCommand> Cached => _cached;

    /// <summary>Rectangles to repaint over the cached picture, in its pixels; they do not overlap.</summary>
    public IReadOnlyList<Rectangle> Repaint => _repaint;

    /// <summary>Whether quad <paramref name="i"/> of the frame is in the cached picture as it is now.</summary>
    public bool IsCached(int i) => i < _inCache.Count && _inCache[i];

    /// <summary>Share of the picture repainted this frame (0 to 1; 1 when nothing is cached).</summary>
    public float RepaintShare { get; private set; }

    /// <summary>Forgets the cached picture (the renderer lost it, or the picture's size changed).</summary>
    public void Invalidate()
    {
        _valid = false;
        _cached.Clear();
        _cacheIndex.Clear();
    }

    /// <summary>Plans a frame of <paramref name="commands"/> in drawing order over a picture of the given size.</summary>
    public void Plan(IReadOnlyList<DrawCommand> commands, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(commands);
        if (width != _width || height != _height)
        {
            Invalidate();
            _width = width;
            _height = height;
            _cols = (width + Tile - 1) / Tile;
            _rows = (height + Tile - 1) / Tile;
            _tiles = new bool[Math.Max(0, _cols * _rows)];
        }
        _sinceRebuild++;
        int n = commands.Count;
        CountStillness(commands);
        MatchCache(commands);

        bool candidates = false, addable = false;
        for (int i = 0; i < n; i++)
        {
            if (_still[i] < SettleFrames) continue;
            candidates = true;
            if (!_inCache[i]) addable = true;
        }
        bool stale = false;
        for (int j = 0; j < _matched.Count && !stale; j++) stale = !_matched[j];
        Rebuild = candidates && (!_valid || addable || (stale && _sinceRebuild >= SettleFrames));
        if (Rebuild) Refill(commands);
        else if (_valid && !candidates)
        {
            // nothing on screen holds still any more: the cached picture is no use
            Invalidate();
        }

        if (!_valid)
        {
            UseCache = false;
            RepaintShare = 1f;
            _repaint.Clear();
            return;
        }
        MarkTiles(commands);
        UseCache = RepaintShare <= MaxRepaintShare;
        if (!UseCache) _repaint.Clear();
    }

    private void CountStillness(IReadOnlyList<DrawCommand> commands)
    {
        _seenNext.Clear();
        _still.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            int still = 0;
            if (!c.Volatile && c.Owner is { } owner)
            {
                var key = new Key(owner, c.Part);
                if (_seen.TryGetValue(key, out var before) && before.Command.Same(c)) still = Math.Min(before.Still + 1, 1 << 20);
                // an owner drawing the same part twice in a frame cannot be told apart: its copies never settle
                if (!_seenNext.TryAdd(key, new Seen(c, still))) still = 0;
            }
            _still.Add(still);
        }
        (_seen, _seenNext) = (_seenNext, _seen);
    }

    /// <summary>A quad is in the cached picture when the picture holds it unchanged and in the same order among the others.</summary>
    private void MatchCache(IReadOnlyList<DrawCommand> commands)
    {
        _inCache.Clear();
        _matched.Clear();
        for (int j = 0; j < _cached.Count; j++) _matched.Add(false);
        int last = -1;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            bool found = false;
            if (_valid && !c.Volatile && c.Owner is { } owner
                && _cacheIndex.TryGetValue(new Key(owner, c.Part), out int j) && j > last && _cached[j].Same(c))
            {
                found = true;
                _matched[j] = true;
                last = j;
            }
            _inCache.Add(found);
        }
    }

    private void Refill(IReadOnlyList<DrawCommand> commands)
    {
        _cached.Clear();
        _cacheIndex.Clear();
        _matched.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            bool settled = _still[i] >= SettleFrames;
            _inCache[i] = settled;
            if (!settled) continue;
            var c = commands[i];
            _cacheIndex[new Key(c.Owner!, c.Part)] = _cached.Count;
            _cached.Add(c);
            _matched.Add(true);
        }
        _valid = _cached.Count > 0;
        _sinceRebuild = 0;
    }

    private void MarkTiles(IReadOnlyList<DrawCommand> commands)
    {
        Array.Clear(_tiles);
        int marked = 0;
        for (int i = 0; i < commands.Count; i++)
            if (!_inCache[i]) marked += Mark(commands[i].Bounds);
        for (int j = 0; j < _cached.Count; j++)
            if (!_matched[j]) marked += Mark(_cached[j].Bounds);
        RepaintShare = _tiles.Length == 0 ? 0f : marked / (float)_tiles.Length;
        _repaint.Clear();
        if (marked == 0) return;
        // runs of marked tiles in each row, stacked with the same run in the rows below
        for (int row = 0; row < _rows; row++)
        {
            int col = 0;
            while (col < _cols)
            {
                if (!_tiles[row * _cols + col]) { col++; continue; }
                int start = col;
                while (col < _cols && _tiles[row * _cols + col]) col++;
                int bottom = row + 1;
                while (bottom < _rows && RunAt(bottom, start, col)) bottom++;
                for (int r = row; r < bottom; r++)
                    for (int k = start; k < col; k++) _tiles[r * _cols + k] = false;
                var rect = new Rectangle(start * Tile, row * Tile, (col - start) * Tile, (bottom - row) * Tile);
                _repaint.Add(Rectangle.Intersect(rect, new Rectangle(0, 0, _width, _height)));
            }
        }
    }

    /// <summary>Whether exactly the tiles start..end-1 of a row are marked, with unmarked ones on both sides.</summary>
    private bool RunAt(int row, int start, int end)
    {
        int at = row * _cols;
        if (start > 0 && _tiles[at + start - 1]) return false;
        if (end < _cols && _tiles[at + end]) return false;
        for (int k = start; k < end; k++)
            if (!_tiles[at + k]) return false;
        return true;
    }

    private int Mark(Rectangle b)
    {
        if (b.Width <= 0 || b.Height <= 0 || b.Right <= 0 || b.Bottom <= 0 || b.Left >= _width || b.Top >= _height) return 0;
        int c0 = Math.Max(0, b.Left) / Tile, c1 = Math.Min(_width, b.Right) - 1;
        int r0 = Math.Max(0, b.Top) / Tile, r1 = Math.Min(_height, b.Bottom) - 1;
        c1 /= Tile;
        r1 /= Tile;
        int marked = 0;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                ref bool t = ref _tiles[r * _cols + c];
                if (!t) marked++;
                t = true;
            }
        return marked;
    }
}
