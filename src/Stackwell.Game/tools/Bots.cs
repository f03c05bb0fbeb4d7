using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Automatic players for demos, soak runs and benchmarks.</summary>
public static class Bots
{
    public static IReadOnlyList<string> Names { get; } = new[] { "idle" };

    /// <summary>The bot of that name, or null for an unknown name. "idle" presses nothing.</summary>
    public static IFrameSystem? Create(string name, World world, ulong seed) => name switch
    {
        "idle" => new IdleBot(),
        _ => null,
    };

    private sealed class IdleBot : IFrameSystem
    {
        public void BeforeUpdate() { }

        public void AfterFrame() { }
    }
}
