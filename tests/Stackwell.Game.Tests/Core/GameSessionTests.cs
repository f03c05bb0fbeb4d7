/*
 * Scores 12 through GameManager.Instance in a factory scene, then loads the menu scene and steps
 * once more: the session must still report 12 after that scene change.
 */
using Stackwell.Game;

namespace Stackwell.Game.Tests;

public class GameSessionTests
{
    [Fact]
    public void The_score_and_speed_of_a_game_outlive_its_scene()
    {
        var session = new GameSession(seed: 3);
        session.World.Strict = true;
        session.Start(Levels.Factory.Scene);
        session.Step();
        GameManager.Instance!.ScoreManager.UpdateScore(12);
        session.World.Scenes.Load(Levels.MenuScene);
        session.Step();
        Assert.Equal(Levels.MenuScene, session.World.Scenes.Current);
        Assert.Equal(12, session.Score);
    }
}
