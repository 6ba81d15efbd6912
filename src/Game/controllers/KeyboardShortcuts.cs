using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Desktop keys for the overlay's buttons: Space presses Play, R retries, Backspace undoes the last rope
/// (before Play), Enter presses Next. A key presses the button of that name only while the button could be pressed by
/// hand (shown, pressable, and not under a card's dim). Also keeps the Undo button beside Play: shown, and pressable, exactly while Play is.</summary>
public class KeyboardShortcuts : Component
{
    public SceneObject? undoButton;
    public SceneObject? playButton;

    // Retry is the failure view's button, Reset the retry button of the gameplay view.
    static readonly (Key Key, string[] Controls)[] Bindings =
    [
        (Key.Space, ["Play"]),
        (Key.R, ["Retry", "Reset"]),
        (Key.Backspace, ["Undo"]),
        (Key.Enter, ["Next"]),
    ];

    protected override void Update()
    {
        var input = Runtime.Input;
        foreach (var (key, _) in Bindings)
            if (input.GetKeyDown(key)) ControlFor(key)?.Press();
    }

    /// <summary>The control the key would press now, or null.</summary>
    public PressControl? ControlFor(Key key)
    {
        foreach (var (k, controls) in Bindings)
        {
            if (k != key) continue;
            foreach (var name in controls)
                if (FindPressable(name) is { } c) return c;
        }
        return null;
    }

    protected override void LateUpdate()
    {
        if (undoButton == null || playButton == null) return;
        bool show = playButton.ActiveSelf;
        if (undoButton.ActiveSelf != show) undoButton.SetActive(show);
        if (show && undoButton.GetComponent<PressControl>() is { } undo && playButton.GetComponent<PressControl>() is { } play)
            undo.interactable = play.interactable && play.Enabled;
    }

    /// <summary>The Undo button's handler: takes back the last rope through the level's input controller.</summary>
    public void OnUndoButtonPressed()
    {
        var input = UIController.instance?.inputController ?? Runtime.FindFirst<InputController>();
        input?.ResetRope();
    }

    /// <summary>The active, pressable control on an object of this name, or null.</summary>
    public PressControl? FindPressable(string name)
    {
        var list = Runtime.ComponentsInOrder;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is not PressControl c || c.SceneObject.Name != name) continue;
            if (c.IsActiveAndEnabled && c.interactable && c.EffectiveAlpha > 0.01f && !OverlayInput.IsCovered(Runtime, c)) return c;
        }
        return null;
    }
}
