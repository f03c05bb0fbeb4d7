/*
 * Checks how ScoreManager carries points and coins into the static PlayerData and the text
 * widgets. The saved values are set before the GameManager is added, and one frame runs before the
 * first update, so the manager starts from them.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class ScoreTests
{
    [Fact]
    public void The_best_score_is_raised_the_moment_it_is_passed()
    {
        var f = new GameFixture();
        PlayerData.glHighScore = 10;
        PlayerData.glLastHighScore = 10;
        var gm = f.AddGameManager();
        f.Frames(1);
        // Ten single points only equal the best of 10, and a tie must not raise it.
        for (int i = 0; i < 10; i++) gm.ScoreManager.UpdateScore(1);
        Assert.Equal((10, 10), (PlayerData.glLastHighScore, PlayerData.glHighScore));
        gm.ScoreManager.UpdateScore(1);
        Assert.Equal((10, 11), (PlayerData.glLastHighScore, PlayerData.glHighScore));
        // Each raise moves the former best into glLastHighScore: at 11 points the pair is (10,
        // 11), and seven more make it (11, 18).
        gm.ScoreManager.UpdateScore(7);
        Assert.Equal((11, 18), (PlayerData.glLastHighScore, PlayerData.glHighScore));
        Assert.Equal(18, gm.ScoreManager.HighScore);
    }

    [Fact]
    public void Coins_show_the_players_total_and_are_written_at_once()
    {
        var f = new GameFixture();
        PlayerData.glCoins = 40;
        var coinsText = f.World.CreateObject("coins").AddComponent<TextWidget>();
        var scoreText = f.World.CreateObject("score").AddComponent<TextWidget>();
        // The dash is a marker: after the first frame the coin text shows 40 but the score text is
        // untouched, so the score is written only once it changes.
        scoreText.Text = "-";
        var gm = f.AddGameManager(g =>
        {
            g.ScoreManagerOrNull()!._coinsText = coinsText;
            g.ScoreManagerOrNull()!._scoreText = scoreText;
        });
        f.Frames(1);
        Assert.Equal("40", coinsText.Text);
        Assert.Equal("-", scoreText.Text);
        gm.ScoreManager.UpdateCoins(1);
        Assert.Equal(41, PlayerData.glCoins);
        Assert.Equal("41", coinsText.Text);
        gm.ScoreManager.UpdateScore(1);
        Assert.Equal("1", scoreText.Text);
    }
}

internal static class GameManagerTestExtensions
{
    /// <summary>
    /// Returns the field itself, which may be null, so the setup callback can attach widgets before
    /// the first frame.
    /// </summary>
    public static ScoreManager? ScoreManagerOrNull(this GameManager gm) => gm._scoreManager;
}
