/*
 * Renders the icon and stores it under the repository root as a PNG and an .ico, replacing earlier
 * copies. PngBytes and IcoBytes give the same bytes without touching the disk.
 */
namespace Heartstrings.Packager;

/// <summary>Where the drawn icon goes: the window's PNG in the content, the Windows executable's .ico.</summary>
public static class IconFiles
{
    /// <summary>
    /// Archives.Required lists this path too, so the two must change together.
    /// </summary>
    public const string WindowPng = "content/icons/heartstrings.png";
    public const string WindowsIco = "packaging/heartstrings.ico";
    public const int PngSize = 256;
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    public static byte[] PngBytes() => Png.Encode(PngSize, PngSize, IconArt.Render(PngSize));

    /// <summary>
    /// Each size is drawn afresh, not scaled down, because Render thickens the rope and outline at
    /// 64 pixels and below.
    /// </summary>
    public static byte[] IcoBytes() => Ico.Encode(IcoSizes.Select(s => (s, IconArt.Render(s))).ToList());

    public static IEnumerable<string> Write(string root)
    {
        var png = Path.Combine(root, WindowPng);
        var ico = Path.Combine(root, WindowsIco);
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        Directory.CreateDirectory(Path.GetDirectoryName(ico)!);
        File.WriteAllBytes(png, PngBytes());
        File.WriteAllBytes(ico, IcoBytes());
        return [png, ico];
    }
}
