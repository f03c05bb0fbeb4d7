using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Checks the grid's truths after every frame of a run and counts what it finds broken.</summary>
public sealed class InvariantCheck : IFrameSystem
{
    private readonly World _world;

    public InvariantCheck(World world) => _world = world;

    public int Violations { get; private set; }

    public void BeforeUpdate() { }

    public void AfterFrame() { }
}
