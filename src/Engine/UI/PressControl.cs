namespace Heartstrings.Engine;

/// <summary>A button: a press inside its rectangle calls its bindings when released inside.</summary>
public sealed class PressControl : OverlayElement
{
    public List<EventBinding> onPress = new();
    public bool interactable = true;
    public bool IsPressed { get; internal set; }

    /// <summary>False under an opacity group that lets presses through.</summary>
    internal bool TakesPresses
    {
        get
        {
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<OpacityGroup>() is { blocksPresses: false }) return false;
            return true;
        }
    }

    /// <summary>Calls the bindings, as a release inside the control does.</summary>
    public void Press()
    {
        if (!interactable) return;
        Runtime.Input.NotePressed(this);
        foreach (var b in onPress) b.Invoke();
        Pressed?.Invoke();
    }

    public event Action? Pressed;
}
