using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>A short line at the top of the window while the progress cannot be saved (a full disk, a folder gone
/// read-only): the player learns it while playing, not at the next start. It goes away once a save succeeds.</summary>
public sealed class SaveFailureNotice : Component
{
    public const string ObjectName = "Save Failure";

    SceneObject? line;
    OverlayText? text;
    string? shownFor;

    public static void Attach(Runtime runtime)
    {
        if (runtime.FindObject(ObjectName) != null) return;
        var obj = new SceneObject(runtime, ObjectName);
        obj.KeepAcrossSceneLoads();
        var notice = obj.AddComponent<SaveFailureNotice>();
        var child = new SceneObject(runtime, ObjectName + " Text");
        child.SetParent(obj, keepWorldPose: false);
        var text = child.AddComponent<OverlayText>();
        // Under the level label and the heart counter, clear of the buttons at the bottom.
        text.anchor = new Vector2(0.5f, 1f);
        text.pivot = new Vector2(0.5f, 1f);
        text.offset = new Vector2(0f, -250f);
        text.size = new Vector2(1000f, 60f);
        text.fontSize = 34f;
        text.color = new Color(1f, 0.86f, 0.8f);
        child.SetActive(false);
        notice.line = child;
        notice.text = text;
    }

    /// <summary>The text shown for a write problem: the system's reason without the file name it carries.</summary>
    public static string TextFor(string problem)
    {
        string reason = problem;
        int at = reason.IndexOf(" : '", StringComparison.Ordinal);
        if (at > 0) reason = reason[..at];
        return $"Progress could not be saved ({SafeFiles.Cut(reason.TrimEnd('.'), 60)})";
    }

    protected override void Update()
    {
        var problem = Runtime.Prefs.WriteProblem;
        if (problem == shownFor || line == null || text == null) return;
        shownFor = problem;
        if (problem != null) text.text = TextFor(problem);
        line.SetActive(problem != null);
    }
}
