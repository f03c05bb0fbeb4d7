namespace Stackwell.Platform;

/// <summary>Draws a sprite at its object's world transform; lower sorting orders are drawn first.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Tint applied by animations on top of <see cref="Color"/>, so clips and rules never fight over one colour.</summary>
    public Rgba AnimationTint { get; set; } = Rgba.White;

    public Rgba FinalColor => Color * AnimationTint;

    public bool Visible => IsActiveAndEnabled && Sprite is not null && Color.A * AnimationTint.A > 0f;
}

/// <summary>An orthographic camera looking along z at its object's position.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 8f;

    public Rgba Background { get; set; } = Rgba.Hex(0x203040);

    /// <summary>Where a world point lands on a screen of the given size (pixels, origin bottom-left, y up).</summary>
    public System.Numerics.Vector2 WorldToScreen(System.Numerics.Vector3 world, float screenWidth, float screenHeight)
    {
        float ppu = screenHeight / (2f * MathF.Max(0.01f, OrthographicSize));
        var c = Owner.Position;
        return new System.Numerics.Vector2(screenWidth / 2f + (world.X - c.X) * ppu, screenHeight / 2f + (world.Y - c.Y) * ppu);
    }

    protected override void OnEnable()
    {
        if (World.MainCamera is null || !World.MainCamera.Owner.IsAlive) World.MainCamera = this;
    }
}
