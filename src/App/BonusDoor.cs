using System.Numerics;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ViewRelated;

namespace Heartstrings.App;

/// <summary>The way from the game to its bonus pack: once the last of the game's own levels is won, the level-complete
/// card offers "BONUS LEVELS" beside Next. Pressing it ends this session and asks the host to play the pack, which has
/// its own progress, so the main game goes on where it was next time.</summary>
public sealed class BonusDoor
{
    public const string ButtonName = "Bonus Levels";
    public const string PackFolder = "packs/bonus";
    readonly Runtime runtime;
    readonly string pack;

    BonusDoor(Runtime runtime, string pack)
    {
        this.runtime = runtime;
        this.pack = pack;
    }

    /// <summary>The pack the player asked for, once the button was pressed.</summary>
    public string? Requested { get; private set; }

    /// <summary>Readies the pack before this session ends (its proofs, the first time), while the loading card is
    /// drawn; anything wrong with the pack is left for the session that plays it to report.</summary>
    public Action<string>? Prepare { get; set; }

    public const string LoadingName = "Bonus Loading";

    /// <summary>Watches the game's levels for their level-complete card, where the content ships a bonus pack.</summary>
    public static BonusDoor? Attach(Runtime runtime, string contentDir)
    {
        string pack = Path.Combine(contentDir, PackFolder);
        if (!File.Exists(Path.Combine(pack, Packs.LevelPack.ManifestFile))) return null;
        var door = new BonusDoor(runtime, pack);
        runtime.Scenes.SceneLoaded += door.AddButton;
        return door;
    }

    void AddButton(Scene scene)
    {
        if (scene.BuildIndex < 1) return;
        var view = runtime.FindAll<LevelCompleteView>(includeInactive: true).FirstOrDefault();
        if (view == null) return;
        var button = new SceneObject(runtime, ButtonName);
        button.SetParent(view.SceneObject, keepWorldPose: false);
        // under Next, the same width, a little lower and smaller
        var rect = (Anchor: new Vector2(0.5f, 0f), Pivot: new Vector2(0.5f, 0.5f), Offset: new Vector2(0, 150), Size: new Vector2(640, 120));
        var face = button.AddComponent<OverlayImage>();
        (face.anchor, face.pivot, face.offset, face.size) = rect;
        face.shape = ImageShape.RoundedRectangle;
        face.color = Color.FromHex("#e8739a");
        var press = button.AddComponent<PressControl>();
        (press.anchor, press.pivot, press.offset, press.size) = rect;
        press.Pressed += Open;
        var label = new SceneObject(runtime, "Bonus Levels Text");
        label.SetParent(button, keepWorldPose: false);
        var text = label.AddComponent<OverlayText>();
        text.size = rect.Size;
        text.text = "BONUS LEVELS";
        text.fontSize = 60;
        button.SetActive(false);
        void OnState(GameState now, GameState old)
        {
            if (!button.IsAlive) { gameManager.GameStateChanged -= OnState; return; }
            if (now == GameState.LEVELCOMPLET)
                button.SetActive(!BKConstant.InPractice && (BKConstant.StartLoadingRandomLevels || BKConstant.LoadedLevel >= BKConstant.TotalLevels));
        }
        gameManager.GameStateChanged += OnState;
    }

    void Open()
    {
        if (Requested != null) return;
        Requested = pack;
        // A card first, drawn before the pack's first proofs hold the frame for a few seconds: the window is not
        // left black, and the card says what comes.
        var card = new SceneObject(runtime, LoadingName);
        card.AddComponent<OverlayOnTop>();
        var dim = card.AddComponent<OverlayImage>();
        dim.anchor = dim.pivot = new Vector2(0.5f, 0.5f);
        dim.size = new Vector2(OverlayLayout.ReferenceWidth * 3, OverlayLayout.ReferenceHeight * 3);
        dim.color = new Color(0.12f, 0.1f, 0.16f, 0.9f);
        dim.blocksPresses = true;
        var line = new SceneObject(runtime, LoadingName + " Text");
        line.SetParent(card, keepWorldPose: false);
        var text = line.AddComponent<OverlayText>();
        text.size = new Vector2(900, 260);
        text.fontSize = 64;
        text.text = "Loading the bonus levels";
        card.AddComponent<FramesThen>().Then = () =>
        {
            Prepare?.Invoke(pack);
            // the proofs ran runtimes of their own on this thread
            runtime.MakeCurrent();
            runtime.Quit();
        };
    }

    /// <summary>Runs its action once, two frames after it is added (one drawn frame at least).</summary>
    sealed class FramesThen : Component
    {
        int frames;
        public Action? Then;

        protected override void Update()
        {
            if (++frames < 2 || Then == null) return;
            var then = Then;
            Then = null;
            then();
        }
    }
}
