using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;
using _Quillmoor._Scripts.Utilities;

namespace _Quillmoor._Scripts.ViewRelated;

/// <summary>The result view: the couple's picture on a card that spins and grows in, confetti, the Next button.</summary>
public class LevelCompleteView : Component
{
    public SceneObject? frameObj;
    /// <summary>Picture names (see <see cref="OverlayPictures"/>).</summary>
    public string commonFrame = OverlayPictures.CoupleNormal;
    public string gayFrame = OverlayPictures.CoupleGay;
    public string lesbianFrame = OverlayPictures.CoupleLesbian;
    public SceneObject? confetti;

    /// <summary>The angle the card settles at.</summary>
    public const float SettleDegrees = 25f;

    public bool IsSpinning => frameObj?.GetComponent<Spinner>()?.IsSpinning ?? false;

    protected override void Start()
    {
        if (frameObj != null) frameObj.Transform.LocalScale = Vector3.Zero;
    }

    public void OnShow()
    {
        if (BKConstant.LoadedLevel > 2 && !BKConstant.InPractice) Prefs.SetInt(UIController.TutorialCompleteKey, 1);
        if (frameObj == null)
        {
            SceneObject.SetActive(true);
            confetti?.SetActive(true);
            return;
        }
        var picture = gameManager.instance?.combinationType switch
        {
            CombinationType.NORMAL => commonFrame,
            CombinationType.GAY => gayFrame,
            CombinationType.LESBIAN => lesbianFrame,
            _ => null,
        };
        if (picture != null && frameObj.GetComponent<OverlayImage>() is { } img)
        {
            img.picture = picture;
            img.pictureColors = CoupleColors(gameManager.instance?.Mark, gameManager.instance?.Katy);
        }
        frameObj.Transform.LocalScale = Vector3.Zero;
        SceneObject.SetActive(true);
        frameObj.SetActive(true);
        var spinner = frameObj.GetComponent<Spinner>();
        spinner?.StartSpinning();
        var frame = frameObj;
        Runtime.Tweens.Scale(frame, Vector3.One, 0.6f).OnComplete(() =>
        {
            spinner?.StopSpin();
            frame.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SettleDegrees * MathUtil.Deg2Rad);
        });
        confetti?.SetActive(true);
    }

    /// <summary>The card's couple dressed as the level's: each figure's skin, hair, top and bottom, read from the
    /// materials of those names on the characters; empty (the picture's own colours) when one is missing.</summary>
    public static List<Color> CoupleColors(SceneObject? left, SceneObject? right)
    {
        var colors = new List<Color>();
        foreach (var figure in new[] { left, right })
        {
            if (figure == null || figure.IsDestroyed) return new List<Color>();
            var renderers = figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            foreach (var part in OverlayPictures.CoupleFigureParts)
            {
                var r = renderers.FirstOrDefault(m => m.material.name == part);
                if (r == null) return new List<Color>();
                colors.Add(r.material.color);
            }
        }
        return colors;
    }

    public void OnNextButtonPressed()
    {
        // A second press before the scene changes (a double click, a click and its key) would count again.
        if (Runtime.Scenes.IsLoadPending) return;
        if (BKConstant.InPractice)
        {
            // after a practice the main run goes on where it was
            if (Runtime.GetService<ILevelMapHost>()?.ReturnFromPractice() == true) return;
            Runtime.Scenes.LoadScene(BKConstant.EndPractice());
            return;
        }
        int n = BKConstant.GetNextLevel();
        BKConstant.LoadedLevel = n;
        Log.Write("next level" + n);
        if (n == Runtime.Scenes.ActiveBuildIndex) LoadLevel();
        else Runtime.Scenes.LoadScene(n);
    }

    void LoadLevel() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveBuildIndex);
}
