namespace Heartstrings.Engine;

public enum TextAlign { Left, Center, Right }

public sealed class OverlayText : OverlayElement
{
    public string text = "";
    /// <summary>Letter height in reference pixels.</summary>
    public float fontSize = 64f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public bool shadow = true;
    /// <summary>Text wider than the rectangle is drawn smaller so that it stays inside (counters that grow).</summary>
    public bool shrinkToFit;
}
