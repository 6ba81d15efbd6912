namespace Heartstrings.Engine;

/// <summary>The backing shape of an image; None draws only its picture.</summary>
public enum ImageShape { Rectangle, RoundedRectangle, Circle, None }

public sealed class OverlayImage : OverlayElement
{
    public ImageShape shape = ImageShape.RoundedRectangle;
    public Color color = Color.White;
    /// <summary>A named picture drawn inside (one of <see cref="OverlayPictures.Names"/>); empty for a plain shape.</summary>
    public string picture = "";
    /// <summary>Colour of single-colour pictures (icons); the couple pictures keep their own colours.</summary>
    public Color pictureColor = Color.White;
    /// <summary>Colours a many-coloured picture takes in place of its own, in the order the picture names; a couple
    /// picture reads skin, hair, top and bottom of its left figure, then of its right one. Empty keeps the picture's own.</summary>
    public List<Color> pictureColors = new();
    /// <summary>Share of the rectangle the picture fills, about its centre.</summary>
    public float pictureScale = 1f;
    public float rotation;
    /// <summary>A press on this image stops here: nothing drawn under it gets it (the dim behind a card).</summary>
    public bool blocksPresses;
}
