using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>A background layer that follows the camera by a share of its move: 0 stays put, 1 moves with it.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class BackGroundLayer : Behaviour
{
    public SceneObject? cameraTransform;
    public float offset;
    private Vector2 cameraStartPos;
    private Vector2 startPos;

    protected override void Start()
    {
        cameraStartPos = new Vector2(GameManager.ScreenCenter.X, GameManager.ScreenCenter.Y);
        var p = Owner.Position;
        startPos = new Vector2(p.X, p.Y);
    }

    // after every frame tick, so the camera has already moved this frame
    protected override void LateUpdate()
    {
        if (!cameraTransform.Alive()) return;
        var c = cameraTransform!.Position;
        var p = startPos + (new Vector2(c.X, c.Y) - cameraStartPos) * offset;
        Owner.Position = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>
    /// Where to put a layer so that it shows at <paramref name="shown"/> while the camera stands at
    /// <paramref name="camera"/>: the layer measures the camera's move from the grid's screen centre.
    /// </summary>
    public static Vector2 StartFor(Vector2 shown, Vector3 camera, float offset) =>
        shown - (new Vector2(camera.X, camera.Y) - new Vector2(GameManager.ScreenCenter.X, GameManager.ScreenCenter.Y)) * offset;
}
