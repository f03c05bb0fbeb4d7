using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The block deliverer a game scene holds: a conveyor or cranes.</summary>
public abstract class Spawner : Behaviour
{
    public abstract void StartSpawn(GameManager gameManager, Action OnSpawn);
}
