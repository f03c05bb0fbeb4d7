using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The tutorial scene: a game level whose controller lays nothing itself, a few blocks and the
/// character placed here, and the tutorial's overlay with its dimmed background, the instruction
/// and a prompt beside each of the five buttons.
/// </summary>
public static class TutorialContent
{
    /// <summary>The starting blocks, top row first: a pit in the middle with a step on either side.</summary>
    public static readonly string[] StartRows =
    {
        "B.....B",
        "BB...BB",
    };

    public static readonly GridPos CharacterStart = new(3, 0);

    public const int OverlayOrder = 40;

    public static void Build(World world)
    {
        var level = Levels.Tutorial;
        GameScene.Build(world, level);
        // the lesson teaches the controls itself: no hint card over it
        if (world.Find<ControlsHint>() is { } hint)
        {
            hint.Owner.SetActive(false);
            world.Destroy(hint.Owner);
        }
        for (int i = StartRows.Length - 1; i >= 0; i--)
        {
            int y = StartRows.Length - 1 - i;
            for (int x = 0; x < StartRows[i].Length; x++)
                if (StartRows[i][x] == 'B') world.Instantiate(BlockTemplates.Plain, new Vector3(x, y, 0f));
        }
        world.Instantiate(CharacterContent.Character(level), new Vector3(CharacterStart.x, CharacterStart.y, 0f));
        AddTutorial(world);
    }

    private static void AddTutorial(World world)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var overlay = world.CreateObject("TutorialOverlay");

        var background = world.CreateObject("Background", overlay).AddComponent<ImageWidget>();
        background.Sprite = Sprites.White;
        background.Rect = new ScreenRect(0f, 0f, w, h);
        background.Color = Rgba.Hex(0x10121C, 0f);
        background.Order = OverlayOrder;

        var text = world.CreateObject("Instruction", overlay).AddComponent<TextWidget>();
        text.Rect = ScreenRect.Centered(w / 2f, h / 2f + 60f, 660f, 640f);
        text.FontSize = 44f;
        text.Order = OverlayOrder + 1;
        text.Enabled = false;

        var joysticks = new Joystick?[Tutorial.Directions.Count];
        foreach (var j in world.FindAll<Joystick>())
        {
            int i = IndexOf(j.diraction);
            if (i >= 0) joysticks[i] = j;
        }
        var prompts = new TextWidget?[joysticks.Length];
        for (int i = 0; i < joysticks.Length; i++)
        {
            if (joysticks[i]?.GetComponent<ImageWidget>() is not { } image) continue;
            var p = world.CreateObject("Prompt", overlay).AddComponent<TextWidget>();
            var side = SideOf(image.Rect, w);
            p.Rect = PromptRect(image.Rect, side);
            p.Align = side switch { Side.Right => TextAlign.Left, Side.Left => TextAlign.Right, _ => TextAlign.Center };
            p.FontSize = 24f;
            p.Order = OverlayOrder + 1;
            prompts[i] = p;
        }

        var tutorial = world.CreateObject("Tutorial").AddComponent<Tutorial>();
        tutorial.backgroundImage = background;
        tutorial.text = text;
        tutorial.joysticks = joysticks;
        tutorial.controlPanel = joysticks.FirstOrDefault(j => j is not null)?.Owner.Parent;
        tutorial.tutorialObj = overlay;
        tutorial.gameMenager = world.Find<GameManager>();
        tutorial.controller = world.Find<PlayerController>();
        tutorial.keys = world.Find<KeyboardInput>();
        tutorial.swipes = world.Find<SwipeDetector>();
        tutorial.prompts = prompts;
    }

    private static int IndexOf(GridPos d)
    {
        for (int i = 0; i < Tutorial.Directions.Count; i++)
            if (Tutorial.Directions[i] == d) return i;
        return -1;
    }

    private enum Side { Right, Left, Above }

    /// <summary>A button at the side of the screen has its prompt towards the middle; one in the middle has it above.</summary>
    private static Side SideOf(ScreenRect button, float screenWidth)
    {
        float dx = button.Center.X - screenWidth / 2f;
        return Math.Abs(dx) < button.Width / 2f ? Side.Above : dx < 0 ? Side.Right : Side.Left;
    }

    private static ScreenRect PromptRect(ScreenRect button, Side side)
    {
        const float width = 200f, height = 90f, gap = 10f;
        return side switch
        {
            Side.Right => new ScreenRect(button.X + button.Width + gap, button.Y, width, button.Height),
            Side.Left => new ScreenRect(button.X - gap - width, button.Y, width, button.Height),
            _ => ScreenRect.Centered(button.Center.X, button.Y + button.Height + gap + height / 2f, width, height),
        };
    }
}
