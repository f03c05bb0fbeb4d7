/*
 * Defines the particle effects in two forms. The static templates are built by Burst, which makes
 * an effect that plays as soon as its clone starts, with an optional sound. AddDust and AddSparks
 * instead attach a lasting child to a given object and return its effect, so the caller decides
 * when to play it. Values a recipe does not set stay at ParticleEffect's defaults.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Effect templates cloned where something breaks, lands or dies.</summary>
public static class ParticleContent
{
    /// <summary>
    /// The shared shell of the templates. PlayOnStart is set before configure runs, so a recipe
    /// could still override it; the audio source is added only when a sound is named.
    /// </summary>
    private static Template Burst(string name, Action<ParticleEffect> configure, string? sound = null) => new(name, root =>
    {
        var fx = root.AddComponent<ParticleEffect>();
        fx.PlayOnStart = true;
        configure(fx);
        if (sound is not null)
        {
            var audio = root.AddComponent<AudioSource>();
            audio.Clip = sound;
            audio.PlayOnStart = true;
        }
    });

    /// <summary>
    /// Sets no direction, spread or sorting order, so a changed default for those reaches this
    /// effect.
    /// </summary>
    public static readonly Template BlockDebris = Burst("BlockDebris", fx =>
    {
        fx.Sprite = Sprites.ParticleDebris;
        fx.BurstCount = 12;
        fx.MinSpeed = 1.5f;
        fx.MaxSpeed = 4f;
        fx.Gravity = 14f;
        fx.StartSize = 0.22f;
        fx.EndSize = 0.08f;
        fx.MinLife = 0.4f;
        fx.MaxLife = 0.8f;
        fx.EmitBox = new Vector2(0.35f, 0.35f);
        fx.StartColor = Rgba.Hex(0xE8DCC8);
        // The end colour's alpha of 0 makes the pieces fade out over their life instead of
        // vanishing at once.
        fx.EndColor = Rgba.Hex(0xA89880, 0f);
    }, "head_break");

    /// <summary>Gold glitter and splinters where a coin block breaks.</summary>
    public static readonly Template CoinBurst = Burst("CoinBurst", fx =>
    {
        fx.Sprite = Sprites.ParticleSpark;
        fx.BurstCount = 16;
        fx.MinSpeed = 1.5f;
        fx.MaxSpeed = 4.5f;
        fx.Gravity = 8f;
        fx.Direction = 90f;
        fx.Spread = 120f;
        fx.StartSize = 0.2f;
        fx.EndSize = 0.04f;
        fx.MinLife = 0.35f;
        fx.MaxLife = 0.7f;
        fx.EmitBox = new Vector2(0.4f, 0.4f);
        fx.StartColor = Rgba.Hex(0xFFE070);
        fx.EndColor = Rgba.Hex(0xF2B632, 0f);
        // Set explicitly here and in DeathSparks, while BlockDebris keeps the default order.
        fx.SortingOrder = 60;
    }, "head_break");

    /// <summary>
    /// Leaves lifetime and emit box at the defaults, unlike the two templates above.
    /// </summary>
    public static readonly Template DeathSparks = Burst("DeathSparks", fx =>
    {
        fx.Sprite = Sprites.ParticleSpark;
        fx.BurstCount = 18;
        fx.MinSpeed = 2f;
        fx.MaxSpeed = 5f;
        fx.Gravity = 6f;
        fx.Direction = 90f;
        fx.Spread = 80f;
        fx.StartSize = 0.2f;
        fx.EndSize = 0.02f;
        fx.StartColor = Rgba.Hex(0xFFF2A0);
        fx.EndColor = Rgba.Hex(0xFF6030, 0f);
        fx.SortingOrder = 60;
    }, "crush");

    /// <summary>Dust puffed at the feet when a walk or a jump starts.</summary>
    public static ParticleEffect AddDust(SceneObject parent)
    {
        var obj = parent.World.CreateObject("Dust", parent);
        // Relative to the parent, so the dust follows it. For a centred parent one unit tall, the
        // lower edge is at -0.5 and this point is 0.08 above it.
        obj.LocalPosition = new Vector3(0f, -0.42f, 0f);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Sprite = Sprites.ParticleDust;
        fx.BurstCount = 6;
        fx.MinSpeed = 0.3f;
        fx.MaxSpeed = 1.2f;
        fx.Direction = 90f;
        fx.Spread = 75f;
        fx.StartSize = 0.22f;
        // Dust grows from 0.22 to 0.35 while its alpha falls from 0.8 to 0; the other effects here
        // shrink.
        fx.EndSize = 0.35f;
        fx.MinLife = 0.25f;
        fx.MaxLife = 0.5f;
        fx.StartColor = Rgba.Hex(0xF0EAE0, 0.8f);
        fx.EndColor = Rgba.Hex(0xF0EAE0, 0f);
        return fx;
    }

    /// <summary>Sparks thrown when a sideways move starts.</summary>
    public static ParticleEffect AddSparks(SceneObject parent)
    {
        var obj = parent.World.CreateObject("Sparks", parent);
        obj.LocalPosition = new Vector3(0f, -0.4f, 0f);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Sprite = Sprites.ParticleSpark;
        fx.BurstCount = 4;
        fx.MinSpeed = 1f;
        fx.MaxSpeed = 2.5f;
        // Sparks are given gravity but no direction, the reverse of the dust above.
        fx.Gravity = 8f;
        fx.Spread = 60f;
        fx.StartSize = 0.12f;
        fx.EndSize = 0.02f;
        fx.MinLife = 0.15f;
        fx.MaxLife = 0.3f;
        fx.StartColor = Rgba.Hex(0xFFE080);
        fx.EndColor = Rgba.Hex(0xFF8040, 0f);
        return fx;
    }
}
