using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Brenvik._Scripts.Analytics;

/// <summary>Reports game start and level start, complete, fail and restart to the publisher's analytics kit.</summary>
public class GryvonsAnalyticsController : LevelReporter<GryvonsAnalyticsController>, ILevelRestartReport
{
    // The retry buttons find the restart report through the runtime.
    protected override void OnBecameLive() => Runtime.SetService<ILevelRestartReport>(this);

    protected override void Start()
    {
        // A duplicate still gets its first frame before it is gone; only the live copy reports the game start.
        if (!IsLive) return;
        PublisherKit.Get(Runtime).HideDebugOverlay();
        OnGameStart();
    }

    public void OnGameStart() => PublisherKit.Get(Runtime).GameStart();

    public override void OnLevelStart()
    {
        int attempt = LevelNumbers.Attempt;
        Log.Write(attempt + "start level gryvon anlytics" + LevelNumbers.N);
        PublisherKit.Get(Runtime).LevelStart(BKConstant.PlayingLevel, attempt);
    }

    public override void OnLevelComplete() => PublisherKit.Get(Runtime).LevelComplete(BKConstant.PlayingLevel, LevelNumbers.Attempt);

    public override void OnLevelFail() => PublisherKit.Get(Runtime).LevelFail(BKConstant.PlayingLevel, LevelNumbers.Attempt);

    /// <summary>Called by Retry and the gameplay view's reset, before the attempt is counted and the level reloaded.</summary>
    public void OnLevelRestart() => PublisherKit.Get(Runtime).LevelRestart(BKConstant.PlayingLevel, LevelNumbers.Attempt);
}
