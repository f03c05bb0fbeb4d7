using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Announces "New best!" the moment this game's score passes the best score the player had before it, once per
/// game. A first game with no best yet is not announced: every point of it would be a record.
/// </summary>
public sealed class BestScoreNotice : Behaviour
{
    public const string Message = "New best!";
    public const float ShowSeconds = 2.2f;

    internal TextWidget? text;
    internal ScoreManager? scoreManager;

    private int _previousBest;
    private float _shownFor = -1f;

    public bool Announced { get; private set; }

    protected override void Start()
    {
        _previousBest = PlayerData.glHighScore;
        if (text is not null) text.Enabled = false;
    }

    protected override void Update()
    {
        if (!Announced && scoreManager is not null && _previousBest > 0 && scoreManager.Score > _previousBest)
        {
            Announced = true;
            _shownFor = 0f;
        }
        if (_shownFor < 0f || text is null) return;

        _shownFor += Time.DeltaTime;
        float t = _shownFor / ShowSeconds;
        if (t >= 1f)
        {
            text.Enabled = false;
            _shownFor = -1f;
            return;
        }
        // pops in larger, settles, and fades over the last third
        text.Enabled = true;
        text.Text = Message;
        float pop = t < 0.12f ? 1.35f - 0.35f * (t / 0.12f) : 1f;
        text.FontSize = 64f * pop;
        text.Color = text.Color.WithAlpha(t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f);
    }

    public static BestScoreNotice Add(World world, ScoreManager scoreManager)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.CreateObject("BestScoreNotice");
        var text = world.CreateObject("NewBest", obj).AddComponent<TextWidget>();
        text.Rect = ScreenRect.Centered(world.Input.ScreenWidth / 2f, world.Input.ScreenHeight * 0.74f, 600f, 100f);
        text.Color = Rgba.Hex(0xFFD54A);
        text.Order = GameScene.HudOrder + 2;
        var notice = obj.AddComponent<BestScoreNotice>();
        notice.text = text;
        notice.scoreManager = scoreManager;
        return notice;
    }
}
