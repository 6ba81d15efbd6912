/*
 * Creates the objects of a prepared file in three passes inside one BuildAndWake callback: objects
 * with their components, then field values, then the marks for surviving scene loads. The first
 * pass fills two arrays indexed like the plans, and the second hands them to each ValuePlan
 * through a BuildState, which turns a stored index into a live reference. The returned array keeps
 * the plan order.
 */
namespace Heartstrings.Engine;

/// <summary>Turns prepared content into live objects: first every object and component, then the field values
/// (so references can point anywhere in the file), all inside one build so nothing wakes half-made.</summary>
static class SceneBuilder
{
    public static SceneObject[] Build(PreparedContent content, Runtime runtime, SceneObject? parent)
    {
        var plans = content.Objects;
        var objects = new SceneObject[plans.Length];
        var components = new Component[plans.Length][];
        runtime.BuildAndWake(() =>
        {
            for (int i = 0; i < plans.Length; i++)
            {
                var p = plans[i];
                var o = new SceneObject(runtime, p.Name) { Tag = p.Tag };
                o.Id = p.Id;
                if (p.Layer != 0) o.Layer = p.Layer;
                // Reads an entry filled earlier in this loop, so a plan's parent must have a lower
                // index than the plan itself. Plans with -1 go under the caller's parent, if there
                // is one.
                var under = p.Parent >= 0 ? objects[p.Parent] : parent;
                if (under != null) o.SetParent(under, keepWorldPose: false);
                o.Transform.SetLocalRaw(p.Position, p.Rotation, p.Scale);
                if (!p.Active) o.SetActive(false);
                objects[i] = o;
                var made = new Component[p.Components.Length];
                for (int c = 0; c < made.Length; c++)
                {
                    var cp = p.Components[c];
                    var comp = (Component)Activator.CreateInstance(cp.Type)!;
                    if (!cp.Enabled) comp.SetEnabledRaw(false);
                    o.AttachComponent(comp);
                    runtime.RegisterBuiltComponent(comp);
                    made[c] = comp;
                }
                components[i] = made;
            }
            var state = new BuildState(objects, components);
            // Needs both arrays complete: a field on object 0 may refer to a component of object
            // 5.
            for (int i = 0; i < plans.Length; i++)
            {
                var cps = plans[i].Components;
                for (int c = 0; c < cps.Length; c++)
                {
                    var target = components[i][c];
                    foreach (var f in cps[c].Fields) f.Field.Info.SetValue(target, f.Value.Make(state));
                }
            }
            // The mark applies to top-level objects only; it is ignored on child plans and when
            // the whole file is built under a parent.
            for (int i = 0; i < plans.Length; i++)
                if (plans[i].SurvivesSceneLoads && plans[i].Parent < 0 && parent == null) objects[i].KeepAcrossSceneLoads();
        });
        return objects;
    }
}
