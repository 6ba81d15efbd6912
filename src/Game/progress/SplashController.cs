using System.Collections;
using System.Numerics;
using Heartstrings.Engine;

/// <summary>The boot scene: restores progress, counts an attempt on the level it resumes and loads that level
/// behind a fading loading screen.</summary>
public class SplashController : Component
{
    public SceneObject? loadingScreen;
    public SceneObject? loadingObj;
    [Required] public OpacityGroup? canvasGroup;
    float rotateSpeed = 200f;
    public int Level;
    public int ChangeSaveLevel;
    public bool testMode;
    public int testLevel;

    // Roots kept through the level load so the loading screen can fade out over the new level.
    readonly List<SceneObject> keptRoots = new();

    protected override void Start()
    {
        KeepLoadingScreenAlive();

        StartRoutine(StartLoad());

        if (Prefs.HasKey(BKConstant.StartLoadingRandomLevelsKey))
            BKConstant.StartLoadingRandomLevels = Prefs.GetInt(BKConstant.StartLoadingRandomLevelsKey) != 0;
        else if (Prefs.HasKey(BKConstant.LastLevelFakeNameKey) && Prefs.GetInt(BKConstant.LastLevelFakeNameKey) > BKConstant.TotalLevels)
        {
            // Saved past the last level without the random-order flag (quit at the last level's card, by an older
            // build): the run is in random order already.
            Log.Write($"preferences {Runtime.Prefs.Path ?? "(in memory)"}: key \"{BKConstant.LastLevelFakeNameKey}\" is past the last level; going on in random order");
            BKConstant.StartLoadingRandomLevels = true;
            Prefs.SetInt(BKConstant.StartLoadingRandomLevelsKey, 1);
        }

        BKConstant.LoadSavedLevelData();

        if (!BKConstant.hasCheckedSavedLevelLogic)
        {
            if (Prefs.HasKey(BKConstant.CurrentLevel))
            {
                BKConstant.LoadedLevel = Prefs.GetInt(BKConstant.CurrentLevel);
                Log.Write(" get level from save data" + BKConstant.LoadedLevel);
            }
            else
            {
                BKConstant.LoadedLevel = 1;
                Prefs.SetInt(BKConstant.CurrentLevel, 1);
            }
            BKConstant.hasCheckedSavedLevelLogic = true;
        }

        BKConstant.NextLevel = Prefs.HasKey(BKConstant.NextLevelKey) ? Prefs.GetInt(BKConstant.NextLevelKey) : 1;
        Log.Write("saved nextlevel" + BKConstant.NextLevel);
        if (BKConstant.NextLevel < 1 || BKConstant.NextLevel > BKConstant.TotalLevels)
        {
            // A damaged save must not send the boot to a scene that does not exist.
            var where = Runtime.Prefs.Path ?? "(in memory)";
            Log.Write($"preferences {where}: key \"{BKConstant.NextLevelKey}\" holds {BKConstant.NextLevel}, not a level from 1 to {BKConstant.TotalLevels}; resuming at level 1");
            BKConstant.NextLevel = 1;
        }

        if (BKConstant.LoadedLevel != BKConstant.NextLevel) BKConstant.LoadedLevel = BKConstant.NextLevel;
        // A practice of the very level the save resumes is that level's main run.
        if (BKConstant.PracticeLevel == BKConstant.LoadedLevel) BKConstant.EndPractice();

        // A practice run leaves the attempts as they were; the resumed level gets its attempt when it is played.
        if (BKConstant.InPractice) BKConstant.OweResumeAttempt();
        else BKConstant.CountAttempt(BKConstant.LoadedLevel);
        Log.Write(BKConstant.NextLevel + " level to load" + BKConstant.LoadedLevel);

        if (Prefs.HasKey(BKConstant.LastLevelFakeNameKey))
            BKConstant.ActualLevelNumber = BKConstant.ReadActualLevelNumber();
        if (BKConstant.StartLoadingRandomLevels && BKConstant.ActualLevelNumber == BKConstant.TotalLevels)
            BKConstant.ActualLevelNumber++;

        BKConstant.SaveLevelData();
        Level = BKConstant.LoadedLevel;
        BKConstant.scoreAmount = BKConstant.GetScore();
        Init();
        if (testMode) Level = testLevel;
        if (BKConstant.InPractice) Level = BKConstant.PracticeLevel;
    }

    protected override void Update()
    {
        if (loadingObj is { IsAlive: true })
            loadingObj.Transform.RotateLocal(Vector3.UnitZ, -(rotateSpeed * Time.deltaTime));
    }

    public void Init()
    {
        if (!Prefs.HasKey(BKConstant.HapticOnStatus)) Prefs.SetInt(BKConstant.HapticOnStatus, 1);
        BKConstant.hapticOn = Prefs.GetInt(BKConstant.HapticOnStatus) == 1;
    }

    /// <summary>The loading routine: fade in, load the level, fade out.</summary>
    public IEnumerator StartLoad()
    {
        loadingScreen?.SetActive(true);
        yield return FadeLoadingScreen(1f, 1f);

        int scenes = Runtime.Scenes.Source?.SceneCount ?? 0;
        if (Level < 1 || Level >= scenes)
        {
            // The boot scene loading itself would boot again and count another attempt, every time.
            int level = BKConstant.LoadedLevel >= 1 && BKConstant.LoadedLevel < scenes ? BKConstant.LoadedLevel : 1;
            Log.Write($"boot: scene {Level} is not a level (1 to {scenes - 1}); loading level {level}");
            if (BKConstant.InPractice) BKConstant.EndPractice();
            Level = level;
        }
        var load = Runtime.Scenes.LoadSceneAsync(Level);
        while (!load.IsDone)
        {
            // A failed load has been logged by the scene manager; the boot stays on its loading screen.
            if (load.Error != null) yield break;
            yield return null;
        }

        yield return FadeLoadingScreen(0f, 1f);
        loadingScreen?.SetActive(false);
        // The boot scene ends here, as it would have with the load; nothing of it may cover the level.
        foreach (var root in keptRoots)
            if (root.IsAlive) root.Destroy();
        keptRoots.Clear();
    }

    public IEnumerator FadeLoadingScreen(float targetValue, float duration)
    {
        if (canvasGroup == null)
        {
            // Without its group the fade still takes its time: the boot sequence must finish before the load starts,
            // or the load would go to the boot scene itself, again every frame.
            yield return Wait.Seconds(duration);
            yield break;
        }
        float start = canvasGroup.alpha;
        float t = 0f;
        while (t < duration)
        {
            canvasGroup.alpha = start + (targetValue - start) * t / duration;
            t += Time.deltaTime;
            yield return null;
        }
        canvasGroup.alpha = targetValue;
    }

    public void StartGame()
    {
        KeepLoadingScreenAlive();
        StartRoutine(StartLoad());
    }

    public void ChangeSavelevel() => Prefs.SetInt(BKConstant.CurrentLevel, ChangeSaveLevel);

    public void ChangeSavelevel1() => Log.Write(Prefs.GetInt(BKConstant.CurrentLevel, 0).ToString());

    public void DeletData() => Prefs.DeleteAll();

    void KeepLoadingScreenAlive()
    {
        Keep(SceneObject);
        Keep(loadingScreen);
        Keep(loadingObj);
        if (canvasGroup != null) Keep(canvasGroup.SceneObject);
    }

    void Keep(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (keptRoots.Contains(root)) return;
        root.KeepAcrossSceneLoads();
        keptRoots.Add(root);
    }
}
