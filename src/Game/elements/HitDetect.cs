/*
 * Each collision with a collider tagged Head writes one log line.
 */
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>Logs which character's head an obstacle hit.</summary>
public class HitDetect : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (!other.SceneObject.CompareTag("Head")) return;
        // A lookup that finds no component leaves its name empty: boy "B" hit by "Rock" logs "Bobs
        // hit=Rock>>".
        string boy = other.GetComponentInParent<PlayerElement>()?.SceneObject.Name ?? "";
        string girl = other.GetComponentInParent<NPCElement>()?.SceneObject.Name ?? "";
        Log.Write(boy + "obs hit=" + SceneObject.Name + ">>" + girl);
    }
}
