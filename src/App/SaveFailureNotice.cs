using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>A short notice in the window while the progress cannot be saved (a full disk, a folder gone
/// read-only): the player learns it while playing, not at the next start. It goes away once a save succeeds.</summary>
public sealed class SaveFailureNotice : Component
{
    public const string ObjectName = "Save Failure";

    SceneObject? box;
    OverlayText? text;
    string? shownFor;

    public static void Attach(Runtime runtime)
    {
        if (runtime.FindObject(ObjectName) != null) return;
        var obj = new SceneObject(runtime, ObjectName);
        obj.KeepAcrossSceneLoads();
        var notice = obj.AddComponent<SaveFailureNotice>();
        // above the result card's tilted picture and every other card
        obj.AddComponent<OverlayOnTop>();
        // A dark pill just above the Play button, where no other part of the overlay sits.
        var box = new SceneObject(runtime, ObjectName + " Box");
        box.SetParent(obj, keepWorldPose: false);
        var back = box.AddComponent<OverlayImage>();
        back.anchor = new Vector2(0.5f, 0f);
        back.pivot = new Vector2(0.5f, 0f);
        back.offset = new Vector2(0f, 470f);
        back.size = new Vector2(860f, 130f);
        back.color = new Color(0.12f, 0.1f, 0.16f, 0.82f);
        var child = new SceneObject(runtime, ObjectName + " Text");
        child.SetParent(box, keepWorldPose: false);
        var text = child.AddComponent<OverlayText>();
        text.size = new Vector2(820f, 120f);
        text.fontSize = 40f;
        text.color = new Color(1f, 0.88f, 0.82f);
        text.shadow = false;
        box.SetActive(false);
        notice.box = box;
        notice.text = text;
    }

    /// <summary>The text shown for a write problem: the system's reason without the file name it carries.</summary>
    public static string TextFor(string problem) =>
        $"Progress could not be saved\n{SafeFiles.Cut(SafeFiles.Reason(problem), 50)}";

    protected override void Update()
    {
        var problem = Runtime.Prefs.WriteProblem;
        if (problem == shownFor || box == null || text == null) return;
        shownFor = problem;
        if (problem != null) text.text = TextFor(problem);
        box.SetActive(problem != null);
    }
}
