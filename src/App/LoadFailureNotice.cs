using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>When a level fails to load during play (its file went bad or away after start-up), says so on the
/// overlay and goes back to the scene the player was on, restarted, instead of leaving the game stuck. The scene
/// manager keeps the old scene when a load fails; the boot scene, which has nothing to go back to, keeps its loading
/// screen under the message.</summary>
public sealed class LoadFailureNotice : Component
{
    public const string ObjectName = "Load Failure";
    /// <summary>Seconds the message stands before the previous scene comes back, and in all.</summary>
    public const float BackAfter = 2.5f, ShownFor = 6f;

    int failedIndex = -1, backTo = -1;
    float shown;
    bool wentBack = true;

    public static void Attach(Runtime runtime) => runtime.Scenes.SceneLoadFailed += (index, message) => Show(runtime, index, message);

    static void Show(Runtime runtime, int index, string message)
    {
        var obj = runtime.FindObject(ObjectName);
        if (obj == null)
        {
            obj = new SceneObject(runtime, ObjectName);
            obj.KeepAcrossSceneLoads();
            var text = obj.AddComponent<OverlayText>();
            text.anchor = new Vector2(0.5f, 0.5f);
            text.size = new Vector2(1000f, 300f);
            text.fontSize = 40f;
            text.color = new Color(1f, 0.92f, 0.85f);
            obj.AddComponent<LoadFailureNotice>();
        }
        var notice = obj.GetComponent<LoadFailureNotice>()!;
        string first = message.Split('\n')[0];
        string name = index == 0 ? "The start screen" : $"Level scene {index}";
        obj.GetComponent<OverlayText>()!.text = $"{name} could not be loaded ({first})";
        // Going back to a scene that itself failed on the way back would only fail again.
        bool back = runtime.Scenes.ActiveBuildIndex >= 1 && index != notice.backTo;
        notice.failedIndex = index;
        notice.shown = 0;
        notice.wentBack = !back;
        obj.SetActive(true);
    }

    protected override void Update()
    {
        shown += Time.unscaledDeltaTime;
        if (!wentBack && shown >= BackAfter)
        {
            wentBack = true;
            int previous = Runtime.Scenes.ActiveBuildIndex;
            // The level the game thinks it runs is the one it stays on.
            BKConstant.WentBackTo(previous);
            Runtime.Log.Write($"going back to scene {previous} after scene {failedIndex} failed to load");
            backTo = previous;
            Runtime.Scenes.LoadScene(previous);
        }
        if (shown >= ShownFor)
        {
            failedIndex = -1;
            SceneObject.SetActive(false);
        }
    }
}
