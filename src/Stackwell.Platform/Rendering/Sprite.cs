namespace Stackwell.Platform;

/// <summary>
/// A sprite is a name with a size in world units and a pivot; only the desktop host knows its pixels.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        Name = name;
        Width = width;
        Height = height;
        PivotX = pivotX;
        PivotY = pivotY;
    }

    public string Name { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>0 left edge, 1 right edge.</summary>
    public float PivotX { get; }

    /// <summary>0 bottom edge, 1 top edge.</summary>
    public float PivotY { get; }

    public override string ToString() => Name;
}
