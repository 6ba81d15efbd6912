using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ViewRelated;

/// <summary>The in-game overlay: level label, Play button, retry button and haptic toggle.</summary>
public class GameplayView : Component
{
    /// <summary>Picture names (see <see cref="OverlayPictures"/>).</summary>
    public string activePlay = OverlayPictures.Play;
    public SceneObject? playButtonObj;
    public OverlayText? levelText;
    public string hapticOn = OverlayPictures.HapticOn;
    public string hapticOff = OverlayPictures.HapticOff;
    public OverlayImage? hapticImg;
    /// <summary>The retry button; locked once the level is won.</summary>
    public SceneObject? retryButtonObj;
    /// <summary>The hint button, offered by the UI controller to a player who is stuck.</summary>
    public SceneObject? hintButtonObj;
    /// <summary>Shown under the level label while the level is played as practice.</summary>
    public SceneObject? practiceTextObj;

    public void OnShow()
    {
        // a practice run shows the level's own number, also in random order
        int number = BKConstant.InPractice ? BKConstant.PracticeLevel
            : BKConstant.StartLoadingRandomLevels ? BKConstant.ActualLevelNumber : BKConstant.LoadedLevel;
        if (levelText != null) levelText.text = "LEVEL" + number.ToString();
        // under the label: a practice run says so, a level pack's level gives the pack's name (its hearts are its own)
        string? under = BKConstant.InPractice ? "practice" : BKConstant.PackName;
        if (under != null && practiceTextObj?.GetComponent<OverlayText>() is { } note) note.text = under;
        practiceTextObj?.SetActive(under != null);
        SetHapticView();
        SceneObject.SetActive(true);
        ShowActivePlayButton();
    }

    public void OnHide() => SceneObject.SetActive(false);

    void SetHapticView()
    {
        if (hapticImg != null) hapticImg.picture = BKConstant.hapticOn ? hapticOn : hapticOff;
    }

    public void ShowActivePlayButton()
    {
        if (playButtonObj == null) return;
        if (playButtonObj.GetComponent<OverlayImage>() is { } img) img.picture = activePlay;
        if (playButtonObj.GetComponent<PressControl>() is { } press)
        {
            press.Enabled = true;
            press.interactable = true;
        }
    }

    public void HidePlayButton() => playButtonObj?.SetActive(false);

    public void BlinkPlayButton()
    {
        if (playButtonObj != null) Runtime.Tweens.Scale(playButtonObj, new Vector3(1.15f), 0.55f).SetLoops(-1);
    }

    /// <summary>A won level is saved and its next level chosen: a restart now would take the win back and pay its hearts
    /// again, so the retry button stays locked until the next level loads.</summary>
    public void LockRetry()
    {
        if (retryButtonObj?.GetComponent<PressControl>() is { } press) press.interactable = false;
    }

    public void OnResetButtonPressed()
    {
        // A second press before the scene changes (a double click, a click and its key) would count again.
        if (Runtime.Scenes.IsLoadPending) return;
        // A won level only goes on: a restart now would take back the saved progress and pay the hearts again.
        if (gameManager.instance is { GameState: GameState.LEVELCOMPLET }) return;
        UIController.ReportLevelRestart();
        BKConstant.ReplayLevel();
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveBuildIndex);
    }

    public void OnHapticButtonPressed()
    {
        BKConstant.hapticOn = !BKConstant.hapticOn;
        Prefs.SetInt(BKConstant.HapticOnStatus, BKConstant.hapticOn ? 1 : 0);
        SetHapticView();
    }
}
