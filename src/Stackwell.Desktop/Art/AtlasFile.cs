using System.Text;
using Microsoft.Xna.Framework;
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop.Art;

/// <summary>
/// The painted atlas as the start-up cache keeps it: its size, each sprite's place, the names no painter
/// knew, the sprites kept as a column and a band with the band's first row, then the pixels row by row (RGBA, premultiplied). Everything read is checked against the size
/// and the bounds before it is used; anything out of place means the atlas is painted afresh.
/// </summary>
internal static class AtlasFile
{
    public const string Kind = "atlas";

    /// <summary>The high-contrast sprites, kept apart: they are uploaded only once the high-contrast look is drawn.</summary>
    public const string ContrastKind = "contrast";

    private const int MaxSide = 16384;
    private const int MaxNames = 100_000;
    private const int MaxNameBytes = 1024;

    /// <summary>The cache key of a catalog: the painters' build, the drawing library's, and every sprite with its size.</summary>
    public static byte[] Key(IReadOnlyList<(string Name, int Width, int Height)> sprites, string kind = Kind)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var inputs = new StringBuilder(StartCache.DrawingLibrary).Append('\n');
        foreach (var (name, w, h) in sprites) inputs.Append(name).Append(' ').Append(w).Append(' ').Append(h).Append('\n');
        return StartCache.Key(kind, [typeof(AtlasFile).Assembly, typeof(Stackwell.Game.Sprites).Assembly], inputs.ToString());
    }

    /// <summary>
    /// The cached atlas, or null (nothing usable is kept under this key). Its pixels stay in the file and are
    /// read as the atlas is uploaded.
    /// </summary>
    public static PaintedAtlas? TryRead(StartCache cache, byte[] key, string kind = Kind)
    {
        ArgumentNullException.ThrowIfNull(cache);
        var file = cache.Open(kind, key, out _);
        if (file is null) return null;
        try
        {
            using var reader = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
            int w = reader.ReadInt32(), h = reader.ReadInt32();
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return Refuse(file);
            int count = reader.ReadInt32();
            if (count < 0 || count > MaxNames) return Refuse(file);
            var rects = new Dictionary<string, Rectangle>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string name = ReadName(reader);
                int l = reader.ReadInt32(), t = reader.ReadInt32(), r = reader.ReadInt32(), b = reader.ReadInt32();
                if (l < 0 || t < 0 || r <= l || b <= t || r > w || b > h || !rects.TryAdd(name, new Rectangle(l, t, r - l, b - t))) return Refuse(file);
            }
            int missingCount = reader.ReadInt32();
            if (missingCount < 0 || missingCount > count) return Refuse(file);
            var missing = new List<string>(missingCount);
            for (int i = 0; i < missingCount; i++) missing.Add(ReadName(reader));
            int bandedCount = reader.ReadInt32();
            if (bandedCount < 0 || bandedCount > count) return Refuse(file);
            var banded = new Dictionary<string, int>(bandedCount, StringComparer.Ordinal);
            for (int i = 0; i < bandedCount; i++)
            {
                string name = ReadName(reader);
                int top = reader.ReadInt32();
                // the column is one pixel wide, and its band (when it has one) starts inside it and fits under it
                if (!rects.TryGetValue(name, out var column) || column.Width != 1 || top < 0 || top > column.Height) return Refuse(file);
                bool hasBand = rects.TryGetValue(name + AtlasBuilder.BandSuffix, out var band);
                if (hasBand != top < column.Height || (hasBand && top + band.Height > column.Height) || !banded.TryAdd(name, top)) return Refuse(file);
            }
            long pixels = (long)w * h * 4;
            if (file.Position + pixels != file.Length) return Refuse(file);
            return new PaintedAtlas(w, h, file, rects, missing, banded);
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or ArgumentException or DecoderFallbackException)
        {
            return Refuse(file);
        }
    }

    private static PaintedAtlas? Refuse(FileStream file)
    {
        file.Dispose();
        return null;
    }

    private static string ReadName(BinaryReader reader)
    {
        int n = reader.ReadUInt16();
        if (n == 0 || n > MaxNameBytes) throw new IOException("a sprite name of a wrong length");
        return Encoding.UTF8.GetString(reader.ReadBytes(n));
    }

    /// <summary>Keeps a painted atlas for the next start; a cache that cannot be written is not kept.</summary>
    public static bool Write(StartCache cache, byte[] key, PaintedAtlas atlas, string kind = Kind)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(atlas);
        using var head = new MemoryStream();
        try
        {
            WriteHead(head, atlas);
        }
        catch (ArgumentException)
        {
            return false;
        }
        int h = atlas.Height, row = atlas.Width * 4;
        long length = head.Length + (long)row * h;
        return cache.Write(kind, key, length, stream =>
        {
            head.Position = 0;
            head.CopyTo(stream);
            var band = new byte[row];
            for (int y = 0; y < h; y++)
            {
                atlas.CopyRows(y, 1, band);
                stream.Write(band);
            }
        });
    }

    private static void WriteHead(MemoryStream head, PaintedAtlas atlas)
    {
        using (var writer = new BinaryWriter(head, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(atlas.Width);
            writer.Write(atlas.Height);
            writer.Write(atlas.Rects.Count);
            foreach (var (name, r) in atlas.Rects)
            {
                WriteName(writer, name);
                writer.Write(r.Left);
                writer.Write(r.Top);
                writer.Write(r.Right);
                writer.Write(r.Bottom);
            }
            writer.Write(atlas.Missing.Count);
            foreach (var name in atlas.Missing) WriteName(writer, name);
            writer.Write(atlas.Banded.Count);
            foreach (var (name, top) in atlas.Banded)
            {
                WriteName(writer, name);
                writer.Write(top);
            }
        }
    }

    private static void WriteName(BinaryWriter writer, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        if (bytes.Length == 0 || bytes.Length > MaxNameBytes) throw new ArgumentException($"sprite name '{name}' cannot be kept", nameof(name));
        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }
}
