using Stackwell.Platform;

namespace Stackwell.Game;

public static class Helpers
{
    /// <summary>An element at a uniformly drawn index; the list must not be empty.</summary>
    public static T GetRandomFromList<T>(IReadOnlyList<T> list) => list[World.Current.Random.Range(0, list.Count)];
}
