using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Counts this game's score and the player's coins, shows both, and raises the global best and coin total at once.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class ScoreManager : Behaviour
{
    public TextWidget? _scoreText;
    public TextWidget? _coinsText;
    private int _score;
    private int _coins;
    private int _highScore;

    public int Score => _score;

    public int HighScore => _highScore;

    public int Coins => _coins;

    /// <summary>The best score as this game began.</summary>
    public int StartBest { get; private set; }

    protected override void Start()
    {
        _coins = PlayerData.glCoins;
        _highScore = PlayerData.glHighScore;
        StartBest = _highScore;
        UpdateCoins(0);
    }

    /// <summary>
    /// Set when the game is over: deliveries still land while the scene slides away, but the score the
    /// player was shown, saved and put on the leaderboards stays the final one.
    /// </summary>
    public bool Final { get; set; }

    public void UpdateScore(int count)
    {
        if (Final) return;
        _score += count;
        if (_scoreText is not null) _scoreText.Text = _score.ToString(CultureInfo.InvariantCulture);
        if (_score > _highScore)
        {
            PlayerData.glLastHighScore = _highScore;
            _highScore = _score;
            PlayerData.glHighScore = _score;
        }
    }

    public void UpdateCoins(int count)
    {
        _coins += count;
        if (_coinsText is not null) _coinsText.Text = _coins.ToString(CultureInfo.InvariantCulture);
        PlayerData.glCoins = _coins;
    }
}
