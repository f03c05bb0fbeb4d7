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
            if (joysticks[i] is null) continue;
            var p = world.CreateObject("Prompt", overlay).AddComponent<TextWidget>();
            p.Rect = PromptRect(Tutorial.Directions[i], w, h);
            p.Align = TextAlign.Center;
            p.FontSize = 26f;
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

    /// <summary>Where the well is open during the lesson: above the steps and above the highest the character can jump from them.</summary>
    public const float PromptsLowestRow = 4.5f;

    /// <summary>
    /// The prompts lie in the open well above the steps, laid out as the buttons are (the left moves on the left,
    /// the right moves on the right, the jump straight up above them), so they neither hide a block, the
    /// character or a button, nor sit over the walls where the buttons stand.
    /// </summary>
    public static ScreenRect PromptRect(GridPos direction, float screenWidth, float screenHeight)
    {
        const float height = 74f;
        float ppu = screenHeight / (2f * GameScene.CameraSize);
        float ScreenX(float cellX) => screenWidth / 2f + (cellX - GameScene.CameraPosition.X) * ppu;
        float ScreenY(float row) => screenHeight / 2f + (row - GameScene.CameraPosition.Y) * ppu;
        // three cells wide: over the three columns nearest each wall, or the middle three
        float width = 3f * ppu;
        float x = direction.x < 0 ? ScreenX(1f) : direction.x > 0 ? ScreenX(GameManager.WIDTH - 1f) : ScreenX(GameManager.WIDTH / 2f);
        float row = direction.y == 0 ? PromptsLowestRow : direction.x != 0 ? PromptsLowestRow + 1.25f : PromptsLowestRow + 2.5f;
        return ScreenRect.Centered(x, ScreenY(row) + height / 2f, width, height);
    }
}
