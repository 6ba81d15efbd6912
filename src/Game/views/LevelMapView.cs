using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ViewRelated;

/// <summary>The level map: every level of the game (and of the bonus pack) as a tile that shows whether it is won,
/// current or not yet reached, with the hearts it paid. A won level plays again as practice, the current one goes back
/// to the main run. While it is up it owns the screen: the game stands still under its dim, presses and keys reach
/// only the map, and Escape or Back closes it.</summary>
public class LevelMapView : Component
{
    /// <summary>The card the tiles are laid out on; its height follows the number of levels.</summary>
    public SceneObject? cardObj;
    public OverlayText? scoreText;
    [MinValue(1)] public int columns = 5;
    public Vector2 tileSize = new(150f, 170f);
    [MinValue(0)] public float tileGap = 26f;
    /// <summary>Reference pixels of the card above the first tiles (title and score) and below the last (Back).</summary>
    [MinValue(0)] public float headHeight = 300f;
    [MinValue(0)] public float footHeight = 230f;
    public Color wonColor = Color.FromHex("#f07aa5");
    public Color currentColor = Color.FromHex("#5cc96b");
    public Color lockedColor = Color.FromHex("#b8a7cf");

    const float SectionTitleHeight = 100f;
    const float FadeSeconds = 0.18f;
    const float MaxCardHeight = 1860f;

    // The frame Escape closed a map on: the same key press must not also quit.
    static long EscapeFrame { get => GameRunState.Current.mapEscapeFrame; set => GameRunState.Current.mapEscapeFrame = value; }

    readonly List<SceneObject> built = new();
    readonly List<(OverlayElement Element, Vector2 Size)> pulsing = new();
    float savedTimeScale = 1f, shownFor;
    bool open;
    Action<bool>? onPause;

    public bool IsOpen => open;

    /// <summary>Escape belongs to an open map, or to one it closed this frame.</summary>
    public static bool HoldsEscape(Runtime runtime) =>
        EscapeFrame == runtime.Clock.FrameCount || runtime.FindFirst<LevelMapView>() is { IsOpen: true };

    /// <summary>The tiles, by object name ("Map Level 3"), as built the last time the map opened.</summary>
    public IReadOnlyList<SceneObject> Tiles => built;

    protected override void OnEnable()
    {
        onPause ??= paused => { if (GetComponent<OpacityGroup>() is { } g && open) g.alpha = paused ? 0f : Fade; };
        ApplicationPause.Get(Runtime).Changed += onPause;
    }

    protected override void OnDisable()
    {
        if (onPause != null) ApplicationPause.Get(Runtime).Changed -= onPause;
        // a scene load or a switched-off overlay must not leave the game standing still
        if (open) Release();
    }

    float Fade => MathUtil.Clamp01(shownFor / FadeSeconds);

    /// <summary>The Levels button's handler.</summary>
    public void OnLevelsButtonPressed() => Open();

    public void Open()
    {
        if (open || Runtime.Scenes.IsLoadPending) return;
        // Once the attempt is decided its card takes the screen; the map opens from the game only.
        if (gameManager.instance is { GameState: GameState.LEVELCOMPLET or GameState.LEVELFAIL }) return;
        open = true;
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        Build();
        shownFor = 0f;
        if (GetComponent<OpacityGroup>() is { } g) g.alpha = 0f;
        SceneObject.SetActive(true);
    }

    /// <summary>The Back button's handler.</summary>
    public void OnBackButtonPressed() => Close();

    public void Close()
    {
        if (!open) return;
        Release();
        SceneObject.SetActive(false);
    }

    void Release()
    {
        open = false;
        Time.timeScale = savedTimeScale;
        foreach (var o in built)
            if (o.IsAlive) o.Destroy();
        built.Clear();
        pulsing.Clear();
    }

    protected override void Update()
    {
        if (!open) return;
        if (Runtime.Input.GetKeyDown(Key.Escape))
        {
            EscapeFrame = Runtime.Clock.FrameCount;
            Close();
            return;
        }
        shownFor += Time.unscaledDeltaTime;
        if (GetComponent<OpacityGroup>() is { } g && !ApplicationPause.Get(Runtime).IsPaused) g.alpha = Fade;
        // the current level breathes, so the eye finds where the game stands
        float beat = 1f + 0.045f * MathF.Sin(Time.unscaledTime * 4f);
        foreach (var (el, size) in pulsing) el.size = size * beat;
    }

    /// <summary>Chooses a level on the map: a won one plays as practice, the current one goes back to the main run
    /// (or just closes the map when that is what is playing). A level of another session plays in a session of its own.</summary>
    public void Choose(LevelMapSection section, LevelMapEntry entry)
    {
        if (!open || Runtime.Scenes.IsLoadPending || entry.State == LevelMapState.LOCKED) return;
        var host = Runtime.GetService<ILevelMapHost>();
        if (!section.IsHere)
        {
            if (host == null) return;
            Close();
            host.Play(section, entry.Level, practice: entry.State == LevelMapState.WON);
            return;
        }
        if (entry.State == LevelMapState.CURRENT && !BKConstant.InPractice)
        {
            Close();
            return;
        }
        Release();
        // a level chosen here starts at normal speed, whatever slowed the one it leaves
        Time.timeScale = 1f;
        host?.PracticeChanged();
        int level;
        if (entry.State == LevelMapState.CURRENT) level = BKConstant.EndPractice();
        else
        {
            BKConstant.StartPractice(entry.Level);
            level = entry.Level;
        }
        Runtime.Scenes.LoadScene(level);
    }

    void Build()
    {
        if (cardObj == null) return;
        var here = LevelMapProgress.Live(Runtime);
        var host = Runtime.GetService<ILevelMapHost>();
        IReadOnlyList<LevelMapSection> sections = host?.Sections(here)
            ?? [new LevelMapSection { Key = "Level", IsHere = true, Levels = here }];
        if (scoreText != null) scoreText.text = BKConstant.scoreAmount.ToString();

        int cols = Math.Max(1, columns);
        float rowHeight = tileSize.Y + tileGap;
        float height = headHeight + footHeight;
        foreach (var s in sections)
        {
            if (s.Title.Length > 0) height += SectionTitleHeight;
            height += (s.Levels.Count + cols - 1) / cols * rowHeight;
        }
        // Many levels make smaller tiles rather than a card taller than the screen.
        float k = height > MaxCardHeight ? MathF.Max(0.4f, (MaxCardHeight - headHeight - footHeight) / (height - headHeight - footHeight)) : 1f;
        var card = cardObj.GetComponent<OverlayImage>();
        float width = card?.size.X ?? 960f;
        float y = -headHeight;
        foreach (var s in sections)
        {
            if (s.Title.Length > 0)
            {
                var title = Element<OverlayText>(s.Key + " Title", new Vector2(0f, y - SectionTitleHeight / 2 + 10f), new Vector2(width - 60f, 80f));
                title.text = s.Title;
                title.fontSize = 56f;
                title.color = Color.FromHex("#a0668f");
                title.shadow = false;
                y -= SectionTitleHeight;
            }
            for (int i = 0; i < s.Levels.Count; i++)
            {
                int row = i / cols, col = i % cols;
                int inRow = Math.Min(cols, s.Levels.Count - row * cols);
                float x = (col - (inRow - 1) / 2f) * (tileSize.X + tileGap) * k;
                Tile(s, s.Levels[i], new Vector2(x, y - row * rowHeight * k - tileSize.Y * k / 2), tileSize * k);
            }
            y -= (s.Levels.Count + cols - 1) / cols * rowHeight * k;
        }
        if (card != null) card.size = new Vector2(width, -y + footHeight);
    }

    T Element<T>(string name, Vector2 offset, Vector2 size, SceneObject? parent = null) where T : OverlayElement, new()
    {
        var o = new SceneObject(Runtime, name);
        o.SetParent(parent ?? cardObj, keepWorldPose: false);
        if (parent == null) built.Add(o);
        var e = o.AddComponent<T>();
        // tiles hang from the top of the card; their parts sit in the tile
        e.anchor = parent == null ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0.5f);
        e.offset = offset;
        e.size = size;
        return e;
    }

    void Tile(LevelMapSection section, LevelMapEntry entry, Vector2 at, Vector2 size)
    {
        var face = Element<OverlayImage>($"Map {section.Key} {entry.Level}", at, size);
        face.shape = ImageShape.RoundedRectangle;
        face.color = entry.State switch { LevelMapState.WON => wonColor, LevelMapState.CURRENT => currentColor, _ => lockedColor };
        var tile = face.SceneObject;
        var press = tile.AddComponent<PressControl>();
        (press.anchor, press.offset, press.size) = (face.anchor, face.offset, face.size);
        press.interactable = entry.State != LevelMapState.LOCKED;
        press.Pressed += () => Choose(section, entry);
        float k = size.Y / 170f;

        var number = Element<OverlayText>("Number", new Vector2(0f, 22f * k), new Vector2(size.X, 90f * k), tile);
        number.text = entry.Level.ToString();
        number.fontSize = 76f * k;
        number.color = entry.State == LevelMapState.LOCKED ? Color.FromHex("#f4eef8") : Color.White;
        number.shadow = entry.State != LevelMapState.LOCKED;

        bool counted = entry.State == LevelMapState.WON && entry.Hearts != null;
        var mark = Element<OverlayImage>("Mark", new Vector2(counted ? -28f * k : 0f, -45f * k), new Vector2(42f * k, 42f * k), tile);
        mark.shape = ImageShape.None;
        mark.picture = entry.State switch { LevelMapState.WON => OverlayPictures.Heart, LevelMapState.CURRENT => OverlayPictures.Play, _ => OverlayPictures.Lock };
        mark.pictureColor = entry.State == LevelMapState.LOCKED ? Color.FromHex("#f4eef8") : Color.White;
        if (entry.State == LevelMapState.WON && entry.Hearts is int hearts)
        {
            var count = Element<OverlayText>("Hearts", new Vector2(-4f * k, -45f * k), new Vector2(70f * k, 50f * k), tile);
            count.pivot = new Vector2(0f, 0.5f);
            count.text = hearts.ToString();
            count.fontSize = 38f * k;
            count.align = TextAlign.Left;
            count.shrinkToFit = true;
            count.shadow = false;
        }
        if (entry.State == LevelMapState.CURRENT)
        {
            pulsing.Add((face, face.size));
            pulsing.Add((press, press.size));
        }
    }
}
