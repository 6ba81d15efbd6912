/*
 * Joins each event's name from a prefix and the level played, so level 7 is tracked as
 * LevelStart7, LevelComplete7 or LevelFail7; the base class picks the method from the new game
 * state.
 */
using Heartstrings.Engine;

/// <summary>Reports level start, complete and fail to Adjust as named events.</summary>
public class AdjustController : LevelReporter<AdjustController>
{
    public override void OnLevelStart()
    {
        var e = new AdjustEvent("LevelStart" + LevelNumbers.N) { PurchaseReceipt = null };
        AdjustService.Get(Runtime).TrackEvent(e);
        Log.Write("adjust start track");
    }

    public override void OnLevelComplete() => AdjustService.Get(Runtime).TrackEvent(new AdjustEvent("LevelComplete" + LevelNumbers.N));

    public override void OnLevelFail() => AdjustService.Get(Runtime).TrackEvent(new AdjustEvent("LevelFail" + LevelNumbers.N));
}
