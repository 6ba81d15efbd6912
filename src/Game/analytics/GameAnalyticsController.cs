using Heartstrings.Engine;

/// <summary>Reports level start, complete and fail to GameAnalytics as progression events.</summary>
public class GameAnalyticsController : LevelReporter<GameAnalyticsController>
{
    protected override void Awake()
    {
        base.Awake();
        // Every copy initialises the service, the duplicate included.
        GameAnalyticsService.Get(Runtime).Initialize();
    }

    public override void OnLevelStart()
    {
        Log.Write("GA level start track");
        GameAnalyticsService.Get(Runtime).NewProgressionEvent(ProgressionStatus.Start, "Level" + LevelNumbers.N);
    }

    public override void OnLevelComplete() =>
        GameAnalyticsService.Get(Runtime).NewProgressionEvent(ProgressionStatus.Complete, "Level" + LevelNumbers.N);

    public override void OnLevelFail() =>
        GameAnalyticsService.Get(Runtime).NewProgressionEvent(ProgressionStatus.Fail, "Level" + LevelNumbers.N);
}
