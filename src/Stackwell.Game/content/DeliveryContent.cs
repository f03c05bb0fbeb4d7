using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Builds a level's deliverer with its belt or cranes.</summary>
public static class DeliveryContent
{
    public static Spawner? AddDeliverer(World world, LevelSettings level) => null;
}
