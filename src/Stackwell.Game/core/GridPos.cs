using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>A cell of the well (x column from the left, y row from the bottom), or a direction.</summary>
public readonly record struct GridPos(int x, int y)
{
    public static readonly GridPos Zero = new(0, 0);

    public static GridPos operator +(GridPos a, GridPos b) => new(a.x + b.x, a.y + b.y);

    /// <summary>The cell a world position belongs to: each coordinate rounded, halves to the even neighbour.</summary>
    public static GridPos FromWorld(Vector3 world) => new(Arith.RoundHalfEven(world.X), Arith.RoundHalfEven(world.Y));

    public bool InGrid => x >= 0 && x <= GameManager.WIDTH && y >= 0 && y <= GameManager.HEIGHT;

    public override string ToString() => $"({x}, {y})";
}
