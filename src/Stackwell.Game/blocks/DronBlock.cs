using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Releases a drone where it is broken by a head or blown up; a line clear releases none.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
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
