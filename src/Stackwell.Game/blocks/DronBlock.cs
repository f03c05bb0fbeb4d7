using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Releases a drone where it is broken by a head or blown up; a line clear releases none.</summary>
public class DronBlock : Block
{
    public Template<Dron>? dronPrefab;

    public override void Destroy()
    {
        base.Destroy();
        SpawnDron();
    }

    public override void Explode()
    {
        base.Explode();
        SpawnDron();
    }

    private void SpawnDron()
    {
        if (dronPrefab is not null) World.Instantiate(dronPrefab, Owner.Position with { Z = 0f });
    }
}
