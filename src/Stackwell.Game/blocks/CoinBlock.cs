using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>A block that throws coins up whenever it lands with room above it, and more, harder, when it is broken or blown up.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game\'s data and saved form")]
public sealed class CoinBlock : Block
{
    public const int BrokenCoins = 4;
    public const int BrokenForce = 3;
    public const int BlastCoins = 6;
    public const int BlastForce = 4;
    public const float SpreadX = 0.3f;

    public Template? coin;
    public int minCoinCount;
    public int maxCoinCount;
    public float throwForce;

    /// <summary>The jingle of a throw.</summary>
    public AudioSource? burstSound;

    /// <summary>Coins this block has thrown, for tests and the report.</summary>
    public int Thrown { get; private set; }

    public override void FallInAnimation(float speed)
    {
        base.FallInAnimation(speed);
        int count;
        int multiplier;
        if (IsHardLanding(speed))
        {
            count = World.Random.Range(maxCoinCount - minCoinCount, maxCoinCount);
            multiplier = 2;
        }
        else
        {
            count = minCoinCount;
            multiplier = 1;
        }
        var p = GetPos();
        // the top row has no cell above it to throw into
        if (p.y + 1 > gridHeight || GameManager.Cell(p.x, p.y + 1) is not null) return;
        DropCoins(count, multiplier);
    }

    public override void Destroy()
    {
        base.Destroy();
        DropCoins(BrokenCoins, BrokenForce);
    }

    public override void Explode()
    {
        // a blast shows the same break as a head does
        base.Destroy();
        DropCoins(BlastCoins, BlastForce);
    }

    public void DropCoins(int coinCount, int forceMultiplier)
    {
        if (coinCount < 1 || coin is null) return;
        var p = Owner.Position;
        var from = new Vector2(p.X, p.Y);
        int before = Thrown;
        for (int i = 0; i < coinCount; i++)
        {
            float r = World.Random.Range(-SpreadX, SpreadX);
            var at = new Vector3(p.X + r, p.Y + 1f, 0f);
            // a coin made inside a block would be crushed at once, or squeezed out through the stack
            if (Coin.WouldStartInsideBlock(at)) continue;
            var clone = World.Instantiate(coin, at);
            var body = clone.GetComponent<Rigidbody2D>();
            if (body is null) continue;
            body.AddImpulse((body.Position - from) * (throwForce * forceMultiplier));
            Thrown++;
        }
        if (Thrown > before) burstSound?.Play();
    }
}
