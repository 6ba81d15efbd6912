using System.Reflection;

namespace Heartstrings.Engine;

/// <summary>Marks a reference the scene must set: a scene file that leaves it out or null does not load.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>A scene-bound action: a public operation of a component, called with no arguments.</summary>
public sealed class EventBinding
{
    /// <summary>"id/ComponentType" of the target.</summary>
    public string target = "";
    public string method = "";

    public Component? Target { get; private set; }
    MethodInfo? resolved;

    public void Bind(Component target, MethodInfo method)
    {
        Target = target;
        resolved = method;
        this.method = method.Name;
    }

    public void Invoke()
    {
        if (Target == null || resolved == null || !Target.IsAlive) return;
        try { resolved.Invoke(Target, null); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Target.Runtime.ReportError($"{Target}.{method} failed", e.InnerException);
        }
    }

    /// <summary>The public, parameterless operation of that name, or null.</summary>
    public static MethodInfo? FindOperation(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
}
