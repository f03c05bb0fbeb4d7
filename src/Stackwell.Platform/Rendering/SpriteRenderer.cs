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

    protected override void OnEnable()
    {
        if (World.MainCamera is null || !World.MainCamera.Owner.IsAlive) World.MainCamera = this;
    }
}
