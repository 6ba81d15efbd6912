namespace Heartstrings.Engine;

/// <summary>How a surface looks. Scene files give it inline as an object of these fields.</summary>
public sealed class Material
{
    public string name = "";
    public Color color = new(0.8f, 0.8f, 0.8f);
    /// <summary>Light the surface gives off itself (fire, glow).</summary>
    public Color emission = Color.Clear;
    /// <summary>Drawn with an outline shell of this colour when outlineWidth is above 0 (highlights).</summary>
    public Color outlineColor = new(1f, 0.95f, 0.6f);
    public float outlineWidth;
    /// <summary>Uses the colour's alpha (glass, water).</summary>
    public bool transparent;
    /// <summary>No lighting: the colour as it is (sky shapes, effects).</summary>
    public bool unlit;

    public Material Copy() => (Material)MemberwiseClone();
}
