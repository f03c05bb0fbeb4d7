using Microsoft.Xna.Framework;

namespace Stackwell.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, how a frame is made from a kept picture: the picture of an earlier frame, copied,
/// with only the squares where this frame's quads differ from that frame's painted again, from black and with
/// every quad in order: a quad that moved (where it was and where it is), changed, appeared, went away or
/// changed places in the drawing order. Everywhere else the kept pixels are exactly those drawing every
/// quad would give. Bringing the kept picture up to date costs a pass of its own, so it is done only when
/// enough of what it shows is out of date. Works on plain data only; the renderer does the drawing.
/// </summary>
internal sealed class PictureCache
{
    /// <summary>Side of the squares the picture is painted again in, in pixels.</summary>
    public const int Tile = 32;

    /// <summary>Past this share of the picture changing from one frame to the next, drawing every quad straight is cheaper.</summary>
    public const float MaxRepaintShare = 0.5f;

    /// <summary>
    /// Past this share of the picture painted again only because the kept picture is out of date there (beyond
    /// what changes from one frame to the next), it is brought up to date.
    /// </summary>
    public const float UpdateShare = 0.05f;

    /// <summary>Frames after which a kept picture with squares out of date that no longer change is brought up to date.</summary>
    public const int UpdateFrames = 30;

    private readonly record struct Key(object Owner, int Part);

    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key a, Key b) => ReferenceEquals(a.Owner, b.Owner) && a.Part == b.Part;

        public int GetHashCode(Key k) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Owner) * 31 + k.Part;
    }

    // the frame the kept picture shows, the last frame, and a spare list to swap with
    private List<DrawCommand> _kept = new();
    private List<DrawCommand> _last = new();
    private List<DrawCommand> _spare = new();
    private Dictionary<Key, int> _keptIndex = new(KeyComparer.Instance);
    private Dictionary<Key, int> _lastIndex = new(KeyComparer.Instance);
    private Dictionary<Key, int> _spareIndex = new(KeyComparer.Instance);
    private int _sinceUpdate;
    private readonly List<bool> _matched = new();
    private readonly List<bool> _same = new();
    private readonly List<Rectangle> _repaint = new();
    private bool[] _tiles = Array.Empty<bool>();
    private int _cols, _rows;
    private int _width, _height;
    private bool _valid;

    /// <summary>This frame is the kept picture with <see cref="Repaint"/> painted again; otherwise every quad is drawn straight.</summary>
    public bool UseCache { get; private set; }

    /// <summary>The <see cref="Repaint"/> squares go into the kept picture first (it is brought up to date), not over its copy.</summary>
    public bool Update { get; private set; }

    /// <summary>Rectangles to paint again, in the picture's pixels; they do not overlap.</summary>
    public IReadOnlyList<Rectangle> Repaint => _repaint;

    /// <summary>Whether quad <paramref name="i"/> of the frame shows in the kept picture as it is.</summary>
    public bool IsKept(int i) => i < _same.Count && _same[i];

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
        _sinceUpdate++;
        float share(int marked) => _tiles.Length == 0 ? 0f : marked / (float)_tiles.Length;
        Array.Clear(_tiles);
        ChangedShare = share(Compare(commands, _last, _lastIndex));
        Array.Clear(_tiles);
        float stale = _valid ? share(Compare(commands, _kept, _keptIndex)) : 1f;
        Remember(commands, ref _last, ref _lastIndex);
        _repaint.Clear();
        Update = false;

        if (ChangedShare > MaxRepaintShare && stale > MaxRepaintShare)
        {
            // most of the picture is changing (a shaking camera): drawn straight
            UseCache = false;
            RepaintShare = 1f;
            return;
        }
        UseCache = true;
        if (!_valid || stale > MaxRepaintShare)
        {
            // painted whole into the kept picture
            _valid = true;
            Update = true;
            RepaintShare = 1f;
            if (_width > 0 && _height > 0) _repaint.Add(new Rectangle(0, 0, _width, _height));
            for (int i = 0; i < _same.Count; i++) _same[i] = false;
            Remember(commands, ref _kept, ref _keptIndex);
            _sinceUpdate = 0;
            return;
        }
        RepaintShare = stale;
        CollectRuns();
        // painting squares that no longer change, enough of them or for a while
        float waste = stale - ChangedShare;
        if (waste > UpdateShare || (_sinceUpdate >= UpdateFrames && waste > 0f))
        {
            Update = true;
            Remember(commands, ref _kept, ref _keptIndex);
            _sinceUpdate = 0;
        }
    }

    /// <summary>
    /// A quad is the same as in a frame when that frame drew it the same, and in the same order among the
    /// others that are the same; the squares of every other quad, and of that frame's quads not drawn the same
    /// now, are marked.
    /// </summary>
    private int Compare(IReadOnlyList<DrawCommand> commands, List<DrawCommand> frame, Dictionary<Key, int> index)
    {
        _same.Clear();
        _matched.Clear();
        for (int j = 0; j < frame.Count; j++) _matched.Add(false);
        int marked = 0, order = -1;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            bool same = false;
            if (!c.Volatile && c.Owner is { } owner && index.TryGetValue(new Key(owner, c.Part), out int j)
                && j > order && !_matched[j] && frame[j].Same(c))
            {
                same = true;
                _matched[j] = true;
                order = j;
            }
            _same.Add(same);
            if (!same) marked += Mark(c.Bounds);
        }
        for (int j = 0; j < frame.Count; j++)
            if (!_matched[j]) marked += Mark(frame[j].Bounds);
        return marked;
    }

    /// <summary>Copies the frame into one of the remembered lists.</summary>
    private void Remember(IReadOnlyList<DrawCommand> commands, ref List<DrawCommand> into, ref Dictionary<Key, int> index)
    {
        _spare.Clear();
        _spareIndex.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // an owner drawing the same part twice in a frame: only the first can be found again
            if (c.Owner is { } owner) _spareIndex.TryAdd(new Key(owner, c.Part), i);
            _spare.Add(c);
        }
        (into, _spare) = (_spare, into);
        (index, _spareIndex) = (_spareIndex, index);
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
