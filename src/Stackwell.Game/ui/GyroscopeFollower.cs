using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Drifts its object towards a target set by the device's gravity, within ranges; without a gyroscope it switches itself off.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class GyroscopeFollower : Behaviour
{
    public float _speed = 1f;
    public float _minPosX = -0.5f;
    public float _maxPosX = 0.5f;
    public float _minPosY = -0.5f;
    public float _maxPosY = 0.5f;
    private Vector2 _startPosition;
    private bool _gyroscopeEnabled;

    protected override void Start()
    {
        _gyroscopeEnabled = World.Input.GyroscopeAvailable;
        var p = Owner.LocalPosition;
        _startPosition = new Vector2(p.X, p.Y);
        if (!_gyroscopeEnabled) Enabled = false;
    }

    protected override void Update()
    {
        var g = World.Input.Gravity;
        float length = g.Length();
        float gx = 0f, gz = 0f;
        if (length > 0.00001f)
        {
            gx = g.X / length;
            gz = g.Z / length;
        }
        // the effect-intensity setting softens the lean (off keeps the start position)
        float scale = EffectIntensity.Scale(World.Settings);
        float targetX = Math.Clamp(_startPosition.X - gx * scale, _minPosX, _maxPosX);
        float targetY = Math.Clamp(_startPosition.Y + gz * scale, _minPosY, _maxPosY);
        float t = Arith.Clamp01(_speed * Time.DeltaTime);
        var c = Owner.LocalPosition;
        Owner.LocalPosition = new Vector3(c.X + (targetX - c.X) * t, c.Y + (targetY - c.Y) * t, 0f);
    }
}
