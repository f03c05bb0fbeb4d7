using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Scenery: a train that crosses the background again and again, waiting at its start before each
/// pass and shaking the camera as it sets off. It never touches the grid.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class Train : Behaviour
{
    public float _speed = 3f;
    public float _couldownTime = 12f;
    public Vector2 _startPosition;
    public Vector2 _endPosition;
    private Wait? _couldown;

    /// <summary>Played as the train sets off; optional.</summary>
    internal AudioSource? sound;

    /// <summary>Passes begun so far.</summary>
    public int Passes { get; private set; }

    protected override void Start()
    {
        _couldown = Wait.Seconds(_couldownTime);
        StartCoroutine(Pass());
    }

    private IEnumerator<Wait?> Pass()
    {
        while (true)
        {
            Owner.LocalPosition = new Vector3(_startPosition, 0f);
            yield return _couldown;
            Passes++;
            CameraShake.Shake();
            sound?.Play();
            while (Owner.LocalPosition.X != _endPosition.X)
            {
                Owner.LocalPosition = Arith.MoveTowards(Owner.LocalPosition, new Vector3(_endPosition, 0f), _speed * Time.DeltaTime);
                yield return null;
            }
        }
    }
}
