using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The look of the scene-change object: two screen-wide panels either side of a clear window the
/// width of the screen, drawn over everything where the object's x puts them.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class SceneCurtain : Behaviour
{
    /// <summary>Screen pixels per world unit of the slide: the width of the screen is nine units.</summary>
    public const float PixelsPerUnit = 80f;
    /// <summary>Half the clear window and the width of each panel, in world units.</summary>
    public const float HalfWindow = 4.5f;
    public const float PanelWidth = 11f;

    public ImageWidget? left;
    public ImageWidget? right;
    /// <summary>Titles riding on the panels, centred on the screen while a panel covers it.</summary>
    public TextWidget? leftTitle;
    public TextWidget? rightTitle;

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    private void Place()
    {
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        // the object's x relative to the middle of the screen, in pixels
        float centre = w / 2f + (Owner.Position.X - ChangeSceneAnimation.CENTER_X) * PixelsPerUnit;
        float half = HalfWindow * PixelsPerUnit, width = PanelWidth * PixelsPerUnit;
        if (left is not null) left.Rect = new ScreenRect(centre - half - width, 0f, width, h);
        if (right is not null) right.Rect = new ScreenRect(centre + half, 0f, width, h);
        // a covering panel reaches this far past the middle of the screen
        float reach = (ChangeSceneAnimation.GAME_SCENE_POSITION_X - ChangeSceneAnimation.CENTER_X) * PixelsPerUnit - half;
        if (leftTitle is not null) leftTitle.Rect = ScreenRect.Centered(centre - half - reach, h / 2f, w, 160f);
        if (rightTitle is not null) rightTitle.Rect = ScreenRect.Centered(centre + half + reach, h / 2f, w, 160f);
    }
}
