using _Brenvik._Scripts.Analytics;
using _Quillmoor._Scripts.ControllerRelated;
using Scripts.ControllerRelated;

/// <summary>Every static of the game's classes that holds per-run state. Each thread runs its own game, so these
/// statics are thread-static; a host or test calls <see cref="ResetForNewRun"/> before a run starts.</summary>
public static class GameStatics
{
    public static void ResetForNewRun()
    {
        BKConstant.ResetForNewRun();
        gameManager.ResetForNewRun();
        cameraManager.ResetForNewRun();
        HapticController.ResetForNewRun();
        GameAnalyticsController.ResetForNewRun();
        GryvonsAnalyticsController.ResetForNewRun();
        AdjustController.ResetForNewRun();
        FacebookController.ResetForNewRun();
        UIController.ResetForNewRun();
        SoundController.ResetForNewRun();
    }
}
