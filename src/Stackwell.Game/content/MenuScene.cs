using System.Globalization;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>A plain stand-in for the menu scene: the title, the best score and coins, and a button per level.</summary>
public static class MenuScene
{
    public static void Build(World world)
    {
        PauseMenu.paused = false;
        world.Time.TimeScale = 1f;
        GameScene.AddCamera(world, new Vector3(3f, 7.2f, -10f), 8f);
        var sky = world.CreateObject("Sky").AddComponent<SpriteRenderer>();
        sky.Owner.Position = new Vector3(3f, 7.2f, 0f);
        sky.Sprite = Sprites.BgSky;
        sky.SortingOrder = -30;
        var hills = world.CreateObject("Hills").AddComponent<SpriteRenderer>();
        hills.Owner.Position = new Vector3(3f, 1.5f, 0f);
        hills.Sprite = Sprites.BgHillsNear;

        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        Text(world, "Title", "STACKWELL", ScreenRect.Centered(w / 2, h - 260f, 680f, 140f), 110f);
        Text(world, "Best", "Best " + PlayerData.glHighScore.ToString(CultureInfo.InvariantCulture), ScreenRect.Centered(w / 2, h - 400f, 600f, 70f), 52f);
        Text(world, "Coins", "Coins " + PlayerData.glCoins.ToString(CultureInfo.InvariantCulture), ScreenRect.Centered(w / 2, h - 470f, 600f, 60f), 44f);

        var change = GameScene.AddSceneChange(world);
        float y = h / 2f - 40f;
        foreach (var level in Levels.All)
        {
            var button = world.CreateObject("Play " + level.Title).AddComponent<ButtonWidget>();
            button.Sprite = Sprites.UiButton;
            button.Label = level.Title;
            button.Color = level.Deliverer == DelivererKind.Conveyor ? Rgba.Hex(0xFFB347) : Rgba.Hex(0x6FC2FF);
            button.Rect = ScreenRect.Centered(w / 2, y, 420f, 120f);
            int scene = level.Scene;
            button.Click += () => change.StartAnimationCoroutine(scene, 8f);
            y -= 170f;
        }

        world.CreateObject("MenuSaver").AddComponent<SaveOnPause>();
        var services = GPServices.AddTo(world);
        var board = world.CreateObject("Leaderboard").AddComponent<ButtonWidget>();
        board.Sprite = Sprites.UiButton;
        board.Label = "Leaderboard";
        board.Color = Rgba.Hex(0x9B8CFF);
        board.Rect = ScreenRect.Centered(w / 2, y, 420f, 110f);
        board.Click += services.ShowLeaderBoard;
    }

    private static void Text(World world, string name, string text, ScreenRect rect, float size)
    {
        var t = world.CreateObject(name).AddComponent<TextWidget>();
        t.Text = text;
        t.Rect = rect;
        t.FontSize = size;
    }
}
