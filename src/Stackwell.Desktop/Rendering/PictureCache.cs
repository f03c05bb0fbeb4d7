using Microsoft.Xna.Framework;

namespace Stackwell.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, which parts of a kept picture must be painted again. The picture stays from one
/// frame to the next; a frame paints again, from black and with every quad in order, only the squares where
/// the frame's quads differ from the last frame's: a quad that moved (where it was and where it is),
/// changed, appeared, went away or changed places in the drawing order. Everywhere else the kept pixels are
/// exactly those drawing every quad would give. Works on plain data only; the renderer does the drawing.
/// </summary>
internal sealed class PictureCache
{
    /// <summary>Side of the squares the picture is painted again in, in pixels.</summary>
    public const int Tile = 32;

    /// <summary>Past this share of the picture to paint again, drawing every quad straight is cheaper.</summary>
    public const float MaxRepaintShare = 0.5f;

    private readonly record struct Key(object Owner, int Part);

    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key a, Key b) => ReferenceEquals(a.Owner, b.Owner) && a.Part == b.Part;

        public int GetHashCode(Key k) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Owner) * 31 + k.Part;
    }

    private List<DrawCommand> _last = new();
    private List<DrawCommand> _next = new();
    private Dictionary<Key, int> _lastIndex = new(KeyComparer.Instance);
    private Dictionary<Key, int> _nextIndex = new(KeyComparer.Instance);
    private readonly List<bool> _lastMatched = new();
    private readonly List<bool> _kept = new();
    private readonly List<Rectangle> _repaint = new();
    private bool[] _tiles = Array.Empty<bool>();
    private int _cols, _rows;
    private int _width, _height;
    private bool _valid;

    /// <summary>This frame goes through the kept picture (painting <see cref="Repaint"/> again); otherwise every quad is drawn straight.</summary>
    public bool UseCache { get; private set; }

    /// <summary>Rectangles to paint again in the kept picture, in its pixels; they do not overlap.</summary>
    public IReadOnlyList<Rectangle> Repaint => _repaint;

    /// <summary>Whether quad <paramref name="i"/> of the frame is in the kept picture as it was last frame.</summary>
    public bool IsKept(int i) => i < _kept.Count && _kept[i];

    /// <summary>Share of the picture that differs from the last frame (0 to 1).</summary>
    public float ChangedShare { get; private set; }

    /// <summary>Share of the picture painted again this frame (1 when it is drawn whole, or straight).</summary>
    public float RepaintShare { get; private set; }

    /// <summary>Forgets the kept picture (the renderer lost it): the next frame that uses it paints it whole.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Plans a frame of <paramref name="commands"/> in drawing order over a picture of the given size.</summary>
    public void Plan(IReadOnlyList<DrawCommand> commands, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(commands);
        if (width != _width || height != _height)
        {
            _valid = false;
            _width = width;
            _height = height;
            _cols = (width + Tile - 1) / Tile;
            _rows = (height + Tile - 1) / Tile;
            _tiles = new bool[Math.Max(0, _cols * _rows)];
        }
        Array.Clear(_tiles);
        int marked = Compare(commands);
        ChangedShare = _tiles.Length == 0 ? 0f : marked / (float)_tiles.Length;
        Remember(commands);
        _repaint.Clear();

        if (ChangedShare > MaxRepaintShare)
        {
            // most of the picture changed: drawn straight, and the kept picture falls behind
            UseCache = false;
            _valid = false;
            RepaintShare = 1f;
            return;
        }
        UseCache = true;
        if (!_valid)
        {
            _valid = true;
            RepaintShare = 1f;
            if (_width > 0 && _height > 0) _repaint.Add(new Rectangle(0, 0, _width, _height));
            for (int i = 0; i < _kept.Count; i++) _kept[i] = false;
            return;
        }
        RepaintShare = ChangedShare;
        CollectRuns();
    }

    /// <summary>
    /// A quad is kept when last frame drew it the same, and in the same order among the kept ones; the squares
    /// of every other quad, and of last frame's quads that are no longer drawn as they were, are marked.
    /// </summary>
    private int Compare(IReadOnlyList<DrawCommand> commands)
    {
        _kept.Clear();
        _lastMatched.Clear();
        for (int j = 0; j < _last.Count; j++) _lastMatched.Add(false);
        int marked = 0, order = -1;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            bool kept = false;
            if (!c.Volatile && c.Owner is { } owner && _lastIndex.TryGetValue(new Key(owner, c.Part), out int j)
                && j > order && !_lastMatched[j] && _last[j].Same(c))
            {
                kept = true;
                _lastMatched[j] = true;
                order = j;
            }
            _kept.Add(kept);
            if (!kept) marked += Mark(c.Bounds);
        }
        for (int j = 0; j < _last.Count; j++)
            if (!_lastMatched[j]) marked += Mark(_last[j].Bounds);
        return marked;
    }

    private void Remember(IReadOnlyList<DrawCommand> commands)
    {
        _next.Clear();
        _nextIndex.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // an owner drawing the same part twice in a frame: only the first can be found again
            if (c.Owner is { } owner) _nextIndex.TryAdd(new Key(owner, c.Part), i);
            _next.Add(c);
        }
        (_last, _next) = (_next, _last);
        (_lastIndex, _nextIndex) = (_nextIndex, _lastIndex);
    }

    /// <summary>Runs of marked tiles in each row, stacked with the same run in the rows below.</summary>
    private void CollectRuns()
    {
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
        int c0 = Math.Max(0, b.Left) / Tile, c1 = (Math.Min(_width, b.Right) - 1) / Tile;
        int r0 = Math.Max(0, b.Top) / Tile, r1 = (Math.Min(_height, b.Bottom) - 1) / Tile;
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
