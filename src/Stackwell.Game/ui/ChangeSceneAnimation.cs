using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The scene change: a curtain object that slides to x = 3 (the middle of the screen, where its window
/// is clear) when a scene starts, and slides away to cover the screen before the next scene loads.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Naming", "CA1707", Justification = "Names fixed by the game's data and saved form")]
public sealed class ChangeSceneAnimation : Behaviour
{
    public const int GAME_SCENE_POSITION_X = 14;
    public const int MENU_SCENE_POSITON_X = -8;
    /// <summary>Rest position: the horizontal middle of the play grid and of the screen.</summary>
    public const int CENTER_X = 3;

    /// <summary>World units per second, scaled time.</summary>
    public float changeSpeed = 22f;

    /// <summary>Where the last change slid to; the next scene's curtain enters from the far side so the sweep reads as one.</summary>
    public static int lastTargetX = MENU_SCENE_POSITON_X;

    private Coroutine? _startSlide;

    /// <summary>A change has begun; it always ends in its scene's load.</summary>
    public bool Changing { get; private set; }

    public int TargetScene { get; private set; } = -1;

    /// <summary>The x a new scene's curtain starts at, given where the last one went.</summary>
    public static int EntryX(int previousTarget) => previousTarget == GAME_SCENE_POSITION_X ? MENU_SCENE_POSITON_X : GAME_SCENE_POSITION_X;

    protected override void Start() => _startSlide = StartCoroutine(Slide(CENTER_X));

    /// <summary>For buttons: slides to <paramref name="newPosX"/> on this object, then loads the scene.</summary>
    public void StartAnimation(int sceneId, int newPosX) => StartCoroutine(StartAnimationCoroutine(sceneId, newPosX));

    /// <summary>The slide to <paramref name="newPosX"/> followed by the load of <paramref name="sceneId"/> on the frame after arrival.</summary>
    public IEnumerator<Wait?> StartAnimationCoroutine(int sceneId, int newPosX)
    {
        // a second request while one is under way would race it to another scene
        if (Changing) yield break;
        Changing = true;
        TargetScene = sceneId;
        // the entry slide would pull the other way for ever
        StopCoroutine(_startSlide);
        lastTargetX = newPosX;
        var inner = Slide(newPosX);
        while (inner.MoveNext()) yield return inner.Current;
        LoadScene(sceneId);
    }

    public void LoadScene(int sceneId) => World.Scenes.Load(sceneId);

    private IEnumerator<Wait?> Slide(float targetX)
    {
        var start = Owner.Position;
        var target = new Vector3(targetX, start.Y, start.Z);
        while (Owner.Position.X != target.X)
        {
            Owner.Position = Arith.MoveTowards(Owner.Position, target, changeSpeed * Time.DeltaTime);
            yield return null;
        }
    }
}
