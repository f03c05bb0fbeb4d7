using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// An item riding the belt. A real one stops over its column, sinks and fades in, and becomes the
/// block it stands for; a decoy rides to the belt's end and goes back to the pool.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class BlockOnConveyor : Behaviour
{
    public SpriteRenderer? _sprite;
    /// <summary>World units from the riding height down to where the block is created.</summary>
    public float _dropOffsetY = -1f;
    public float _dropDuration = 0.35f;
    /// <summary>Normalised drop time to drop progress.</summary>
    public AnimationCurve _dropAnimationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Rgba _startColor = new(1f, 1f, 1f, 0.55f);
    public int _spriteSortingOrder = 10;

    /// <summary>Plays when the item starts to sink.</summary>
    public AudioSource? DropSound { get; set; }

    private ConveyorSpawner? _conveyor;
    private Vector2 _travelPosition;
    private Template<Block>? _blockPrefab;

    public Vector2 TravelPosition => _travelPosition;

    public bool IsReal { get; private set; }

    /// <summary>The block the item stands for, as it shows on the belt.</summary>
    public Template<Block>? Carrying => _blockPrefab;

    public void Init(ConveyorSpawner conveyor, Vector2 travelPosition, Template<Block> block, Action? OnComplite, bool isReal)
    {
        _conveyor = conveyor;
        _travelPosition = travelPosition;
        _blockPrefab = block;
        IsReal = isReal;
        var sprites = block.Prototype.sprites;
        if (_sprite is not null)
        {
            _sprite.Sprite = sprites.Length > 0 ? Helpers.GetRandomFromList(sprites) : null;
            _sprite.Color = _startColor;
            _sprite.SortingOrder = _spriteSortingOrder;
        }
        Action? arrival = OnComplite is not null && isReal ? () => StartCoroutine(Drop(OnComplite)) : OnComplite;
        StartCoroutine(MoveTo(arrival));
    }

    private IEnumerator<Wait?> MoveTo(Action? arrival)
    {
        var target = new Vector3(_travelPosition.X, _travelPosition.Y, 0f);
        while (Owner.Position.X != target.X)
        {
            Owner.Position = Arith.MoveTowards(Owner.Position, target, _conveyor!.ConveyorSpeed * Time.DeltaTime);
            yield return null;
        }
        arrival?.Invoke();
    }

    private IEnumerator<Wait?> Drop(Action? OnComplite)
    {
        float timer = 0f;
        var start = Owner.Position with { Z = 0f };
        var end = new Vector3(start.X, start.Y + _dropOffsetY, 0f);
        if (_sprite is not null) _sprite.SortingOrder = _spriteSortingOrder + 1;
        int index = (int)start.X;
        _conveyor!.UpdateLight(index, true);
        DropSound?.Play();
        while (timer <= _dropDuration)
        {
            timer += Time.DeltaTime;
            float t = Arith.Clamp01(_dropAnimationCurve.Evaluate(timer / _dropDuration));
            Owner.Position = start + (end - start) * t;
            if (_sprite is not null) _sprite.Color = Rgba.Lerp(_startColor, Rgba.White, t);
            yield return null;
        }
        _conveyor.UpdateLight(index, false);
        SpawnBlock();
        OnComplite?.Invoke();
    }

    private void SpawnBlock()
    {
        var block = World.Instantiate(_blockPrefab!, Owner.Position with { Z = 0f });
        block.selectedSprite = _sprite?.Sprite;
        // shown at once, so the look does not blink out for the frame before the block starts
        if (block.Renderer is not null) block.Renderer.Sprite = block.selectedSprite;
        GameStats.Delivered(block);
        GameManager.Instance?.ScoreManager.UpdateScore(1);
    }
}
