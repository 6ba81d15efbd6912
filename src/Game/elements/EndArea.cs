using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>The goal area in front of the girl: the boy entering it checks that she really stands in front of him.
/// Works once.</summary>
public class EndArea : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        Log.Write("endarea");
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        other.SceneObject.GetComponent<PlayerElement>()?.CheckGirlInfront();
        SceneObject.SetActive(false);
    }
}
