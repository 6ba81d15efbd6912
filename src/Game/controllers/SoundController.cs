using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>The level's sound: the music loop, the win and fail jingles, a click for every press of the overlay, a
/// tick for each heart the counter adds, and the two switches (effects, music) with their overlay icons.</summary>
public class SoundController : Component
{
    public static SoundController? instance { get => GameRunState.Current.soundController; set => GameRunState.Current.soundController = value; }

    public OverlayImage? soundImg;
    public OverlayImage? musicImg;
    public string soundOnPicture = OverlayPictures.SoundOn;
    public string soundOffPicture = OverlayPictures.SoundOff;
    public string musicOnPicture = OverlayPictures.MusicOn;
    public string musicOffPicture = OverlayPictures.MusicOff;
    public float musicVolume = 0.45f;

    readonly Action<GameState, GameState> onStateChanged;
    readonly List<(PressControl Control, Action Handler)> hooked = new();
    string? lastHeartText;
    int lastHearts = int.MinValue;

    public SoundController() => onStateChanged = OnGameStateChanged;

    AudioService Audio => AudioService.Get(Runtime);

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        gameManager.GameStateChanged += onStateChanged;
        foreach (var c in Runtime.FindAll<PressControl>(includeInactive: true))
        {
            // Play has its own sound; every other press clicks
            string sound = c.SceneObject.Name == "Play" ? Sounds.Play : Sounds.UiClick;
            Action h = () => Audio.Play(sound);
            c.Pressed += h;
            hooked.Add((c, h));
        }
    }

    protected override void OnDisable()
    {
        gameManager.GameStateChanged -= onStateChanged;
        foreach (var (c, h) in hooked) c.Pressed -= h;
        hooked.Clear();
        Audio.StopAllLoops();
    }

    protected override void Start()
    {
        Audio.PlayMusic(Sounds.Music, musicVolume);
        RefreshIcons();
    }

    void OnGameStateChanged(GameState state, GameState previous)
    {
        switch (state)
        {
            // the hug and the proposal both end in the win, so the happy jingle plays once, here
            case GameState.LEVELCOMPLET: Audio.Play(Sounds.JingleHappy); break;
            case GameState.LEVELFAIL: Audio.Play(Sounds.JingleSad); break;
        }
    }

    protected override void LateUpdate()
    {
        // The heart counter counts up one by one after a win; each step ticks. Other writes (the score shown when
        // the level starts) only move the baseline.
        var text = UIController.instance?.hearCountText;
        if (text == null || ReferenceEquals(text.text, lastHeartText)) return;
        lastHeartText = text.text;
        if (!int.TryParse(text.text, out int n)) return;
        bool counting = gameManager.instance is { IsAlive: true } gm && gm.GameState == GameState.LEVELCOMPLET;
        if (counting && lastHearts != int.MinValue && n > lastHearts) Audio.Play(Sounds.HeartTick, 0.8f, 1f + 0.02f * Math.Min(20, n - lastHearts));
        lastHearts = n;
    }

    public void OnSoundButtonPressed()
    {
        Audio.SoundOn = !Audio.SoundOn;
        RefreshIcons();
    }

    public void OnMusicButtonPressed()
    {
        Audio.MusicOn = !Audio.MusicOn;
        RefreshIcons();
    }

    public void RefreshIcons()
    {
        if (soundImg != null) soundImg.picture = Audio.SoundOn ? soundOnPicture : soundOffPicture;
        if (musicImg != null) musicImg.picture = Audio.MusicOn ? musicOnPicture : musicOffPicture;
    }
}
