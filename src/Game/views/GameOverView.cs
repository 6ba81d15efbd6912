using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ViewRelated;

/// <summary>The failure view: the scene dims behind a soft card with the Retry button.</summary>
public class GameOverView : Component
{
    public void OnShow()
    {
        SceneObject.SetActive(true);
        // fade in rather than pop
        if (GetComponent<OpacityGroup>() is { } group)
            Runtime.Tweens.Value(SceneObject, 0f, 1f, 0.3f, a => group.alpha = a);
    }

    public void OnRetryButtonPressed()
    {
        // A second press before the scene changes (a double click, a click and its key) would count again.
        if (Runtime.Scenes.IsLoadPending) return;
        if (gameManager.instance is { GameState: GameState.LEVELCOMPLET }) return;
        UIController.ReportLevelRestart();
        BKConstant.ReplayLevel();
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveBuildIndex);
    }
}
