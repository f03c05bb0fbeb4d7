using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Leans its object sideways with the device's tilt, within a range; without a gyroscope it stays where the scene put it.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class CameraAcceleration : Behaviour
{
    public float rangeY;
    public float rangeX;
    private bool gyroEnabled;

    protected override void Start() => gyroEnabled = World.Input.GyroscopeAvailable;

    protected override void Update()
    {
        if (!gyroEnabled) return;
        var attitude = World.Input.Attitude;
        // the effect-intensity setting softens the lean (off keeps the object still)
        float lean = attitude.Y * EffectIntensity.Scale(World.Settings);
        var p = Owner.LocalPosition with { X = lean, Y = 0f, Z = 0f };
        Owner.LocalPosition = p with
        {
            X = Math.Clamp(p.X, -rangeX, rangeX),
            Y = Math.Clamp(p.Y, -rangeY, rangeY),
        };
    }
}
