using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The line-clearing object: seven pictures over row 0 and the flash-and-vanish animation that ends the clear.</summary>
public static class LineClearTemplate
{
    public const float EnableChecksAt = 0.8f;
    public const float RemoveAt = 0.95f;

    // one picture per column of row 0, named once
    private static readonly string[] PictureNames = Enumerable.Range(0, GameManager.WIDTH + 1).Select(static c => $"Pic{c}").ToArray();

    private static AnimationClip ClearClip()
    {
        var clip = new AnimationClip("Clear", RemoveAt)
        {
            HoldAtEnd = true,
            Events = new[]
            {
                new AnimationEvent(EnableChecksAt, a => a.Owner.GetComponent<BlockGroup>()?.EnableNewGroup()),
                new AnimationEvent(RemoveAt, a => a.Owner.GetComponent<BlockGroup>()?.DestroyGroup()),
            },
        };
        clip.Tracks.Add(new Track("Flash", AnimatedProperty.Alpha,
            new AnimationCurve(false, (0f, 0f), (0.1f, 0.7f), (0.2f, 0.2f), (0.3f, 0.7f), (0.45f, 0.9f), (0.7f, 0f))));
        for (int c = 0; c <= GameManager.WIDTH; c++)
        {
            string path = PictureNames[c];
            float lag = c * 0.02f;
            clip.Tracks.Add(new Track(path, AnimatedProperty.Scale,
                new AnimationCurve(true, (0.45f, 1f), (0.55f + lag, 1.12f), (0.85f + lag, 0f))));
            clip.Tracks.Add(new Track(path, AnimatedProperty.Rotation,
                new AnimationCurve(false, (0.5f, 0f), (0.85f + lag, c % 2 == 0 ? 90f : -90f))));
        }
        return clip;
    }

    // the clip is data shared by every clear (its events act on the animator they are called with), so a
    // clear builds none of it in the frame the row fills
    private static readonly AnimatorController ClearAnimations = new() { Idle = ClearClip() };

    public static readonly Template<BlockGroup> Template = new("BlockGroup", _ => { }, (root, group) =>
    {
        var pictures = new SpriteRenderer[GameManager.WIDTH + 1];
        for (int c = 0; c <= GameManager.WIDTH; c++)
        {
            var r = GameScene.Picture(root, PictureNames[c], null, c - 3, 0f, 100);
            r.Enabled = false;
            pictures[c] = r;
        }
        var fr = GameScene.Picture(root, "Flash", Sprites.ClearFlash, 0f, 0f, 101);
        fr.Owner.LocalScale = new Vector3(GameManager.WIDTH + 1, 1f, 1f);
        fr.AnimationTint = Rgba.White.WithAlpha(0f);
        // the flash is as bright as the player's effect intensity allows
        fr.Color = Rgba.White.WithAlpha(EffectIntensity.Scale(root.World.Settings));
        group.childrenBlocks = pictures;
        root.AddComponent(group);
        root.AddComponent<Animator>().Controller = ClearAnimations;
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = "line_clear";
        sound.Volume = 0.7f;
        sound.PlayOnStart = true;
    });
}
