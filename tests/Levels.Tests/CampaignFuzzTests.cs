using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ViewRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>A seeded campaign through the levels from a fresh start, played by someone who presses, drags and
/// types at random on every screen: the levels, the result card after a win and the try-again card after a failure.
/// Now and then an attempt follows the level's winning replay (with random input mixed in), so the campaign moves on.
/// Checked on every frame: hearts rise only by a win's award; once a win is saved, NextLevel and the hearts do not
/// fall before the next level loads, and that next level is another one; every decided attempt shows exactly one
/// result card; every attempt is decided within 30 s of Play; and the runtime's own checks (no error, finite bodies,
/// bound ropes). Random presses open the level map too, and its tiles lead to practice runs, which must leave the
/// hearts and NextLevel as they were. A failure names the seed and frame: run <c>Campaign(seed)</c> to see it again.</summary>
public class CampaignFuzzTests
{
    static int BaseSeed => int.TryParse(Environment.GetEnvironmentVariable("HEARTSTRINGS_FUZZ_SEED"), out int s) ? s : 1313;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_random_player_breaks_no_rule_of_the_campaign(int run)
    {
        var r = Campaign(BaseSeed + run * 7919);
        Assert.True(r.Problem == null, r.Problem);
        // The fuzz went through the campaign and played on every screen: levels, win cards, try-again cards and the map.
        Assert.True(r.LevelsWon >= ReplayRunner.LevelCount, $"seed {r.Seed}: only {r.LevelsWon} levels won in {r.Frames} frames");
        Assert.True(r.Gestures.Count == 4 && r.Gestures.Values.All(n => n > 0),
            $"seed {r.Seed}: gestures by screen: {string.Join(", ", r.Gestures.Select(g => $"{g.Key} {g.Value}"))}");
    }

    public sealed record Outcome(int Seed, int Frames, int LevelsWon, IReadOnlyDictionary<string, int> Gestures, string? Problem);

    sealed class Attempt
    {
        public required gameManager Manager;
        public int BuildIndex;
        /// <summary>A practice run, and the main run's NextLevel it must keep.</summary>
        public bool Practice;
        public int MainNext;
        public double StartedAt;
        public double? PlayAt, DecidedAt;
        public GameState Outcome;
        public int Wins;
        public bool Awarded;
        public int? SavedNext;
        public int SavedScore;
        public readonly HashSet<SceneObject> Cards = new();
    }

    static readonly Key[] Keys = [Key.Space, Key.R, Key.Backspace, Key.Enter, Key.P, Key.M, Key.H, Key.Tab, Key.Left, Key.Up];

    public static Outcome Campaign(int seed, int maxFrames = 60 * 60 * 40)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-campaign-" + Guid.NewGuid().ToString("N")[..10]);
        var rnd = new Random(seed);
        var wins = ReplayRunner.ReplayFiles().Where(f => f.EndsWith("-win.json"))
            .ToDictionary(f => int.Parse(f.AsSpan(5, 2)), f => ReplayRunner.Load(f));
        int frame = 0;
        var gestures = new Dictionary<string, int>();
        var won = new HashSet<int>();
        int levels = ReplayRunner.LevelCount;
        string? problem = null;
        Attempt? attempt = null, previous = null;
        var built = new HashSet<RopeActor>();

        using (var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, DataDir = data, Seed = seed }))
        {
            var recent = new Queue<string>();
            void Note(string what)
            {
                recent.Enqueue($"{frame}: {what}");
                if (recent.Count > 6) recent.Dequeue();
            }
            string Where() => $"seed {seed}, frame {frame}, level {attempt?.BuildIndex}, game time {rt.Clock.GameTime:0.00} (last input: {string.Join("; ", recent)})";
            void Fail(string what) => problem ??= $"{Where()}: {what}";

            void OnState(GameState now, GameState old)
            {
                if (attempt == null || gameManager.instance != attempt.Manager) return;
                if (now is GameState.LEVELCOMPLET or GameState.LEVELFAIL)
                {
                    if (attempt.DecidedAt != null) Fail($"a second outcome {now} after {attempt.Outcome}");
                    attempt.DecidedAt ??= rt.Clock.GameTime;
                    attempt.Outcome = now;
                    if (now == GameState.LEVELCOMPLET) attempt.Wins++;
                }
            }
            gameManager.GameStateChanged += OnState;

            ReplayDriver? driver = null;
            var input = rt.Input;
            Vector2 pos = default;
            var path = new List<Vector2>();
            int hold = 0;
            bool down = false;
            int lastScore = BKConstant.scoreAmount;

            while (problem == null && frame < maxFrames && !rt.QuitRequested)
            {
                // ---- a new attempt whenever a new level scene has its manager
                var gm = gameManager.instance;
                if (gm != null && gm.IsAlive && (attempt == null || attempt.Manager != gm) && rt.Scenes.ActiveBuildIndex >= 1)
                {
                    if (attempt != null) EndAttempt(attempt, rt.Clock.GameTime, Fail);
                    previous = attempt;
                    attempt = new Attempt
                    {
                        Manager = gm, BuildIndex = rt.Scenes.ActiveBuildIndex, StartedAt = rt.Clock.GameTime,
                        Practice = BKConstant.InPractice, MainNext = rt.Prefs.GetInt("NextLevel", -1),
                    };
                    if (previous is { Wins: > 0, Practice: false } && attempt.BuildIndex == previous.BuildIndex && !BKConstant.StartLoadingRandomLevels)
                        Fail($"level {previous.BuildIndex} was won and loaded again instead of the next level");
                    driver = null;
                    // Half the attempts follow the winning replay, noise and all.
                    if (wins.TryGetValue(attempt.BuildIndex, out var replay) && rnd.NextDouble() < 0.55)
                        driver = new ReplayDriver(rt, replay, attempt.BuildIndex);
                    if (won.Count >= levels) break;
                }

                // ---- input: the replay, plus random gestures (fewer while a replay plays)
                double noise = driver is { Finished: false } ? 0.03 : 0.5;
                if (!down && rnd.NextDouble() < noise)
                {
                    string screen = rt.FindFirst<LevelMapView>() != null ? "level map"
                        : rt.FindFirst<LevelCompleteView>() != null ? "win card"
                        : rt.FindFirst<GameOverView>() != null ? "try-again card" : "level";
                    gestures[screen] = gestures.GetValueOrDefault(screen) + 1;
                    float w = rt.Screen.Width, h = rt.Screen.Height;
                    double k = rnd.NextDouble();
                    var targets = FuzzTests.Targets(rt);
                    if (k < 0.35)
                    {
                        path.Clear();
                        pos = FuzzTests.Anywhere(rnd, w, h, targets);
                        for (int m = rnd.Next(1, 4); m > 0; m--) path.Add(FuzzTests.Anywhere(rnd, w, h, targets));
                        input.PointerDown(pos);
                        Note($"drag from {pos}");
                        down = true;
                        hold = 0;
                    }
                    else if (k < 0.75)
                    {
                        // A press on a control shown now, or anywhere (under a dim, say).
                        // The Levels button only by chance, as a press anywhere finds it: aimed at, the map (and its
                        // practice runs) would take most of the campaign's time.
                        var controls = rt.FindAll<PressControl>().Where(c => c.IsActiveAndEnabled && c.SceneObject.Name != "Levels").ToList();
                        if (controls.Count > 0 && rnd.NextDouble() < 0.7)
                        {
                            var (min, size) = controls[rnd.Next(controls.Count)].ScreenRect;
                            pos = min + size * new Vector2((float)rnd.NextDouble(), (float)rnd.NextDouble());
                        }
                        else pos = new Vector2((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h);
                        input.PointerDown(pos);
                        Note($"press at {pos}" + (OverlayControl(rt, pos) is { } named ? $" on {named}" : ""));
                        path.Clear();
                        down = true;
                        hold = rnd.Next(0, 4);
                        if (hold == 0) { input.PointerUp(pos); down = false; }
                    }
                    else
                    {
                        var key = Keys[rnd.Next(Keys.Length)];
                        input.KeyDown(key);
                        input.KeyUp(key);
                        Note($"key {key}");
                    }
                }
                else if (down)
                {
                    if (path.Count > 0)
                    {
                        var d = path[0] - pos;
                        float len = d.Length(), step = 6 + (float)rnd.NextDouble() * 30;
                        pos = len <= step ? path[0] : pos + d / len * step;
                        if (len <= step) path.RemoveAt(0);
                        input.PointerMove(pos);
                    }
                    else if (--hold <= 0)
                    {
                        input.PointerUp(pos);
                        down = false;
                    }
                }
                // The replay's own finger waits while the random one is down.
                if (!down) driver?.BeforeFrame(GameSession.FrameStep);

                rt.Frame(GameSession.FrameStep);
                frame++;

                // ---- the invariants
                if (GameProbe.Check(rt, built) is { } p) Fail(p.Split('\n')[0]);
                if (attempt == null || problem != null) continue;
                if (attempt.PlayAt == null && rt.FindFirst<InputController>() is { PlayPressed: true }) attempt.PlayAt = rt.Clock.GameTime;
                foreach (var c in ReplayRunner.ResultCards(rt)) attempt.Cards.Add(c);
                if (attempt.Cards.Count > 1) Fail("two result cards in one attempt");
                if (attempt.PlayAt is double play && attempt.DecidedAt == null && rt.Clock.GameTime - play > 30)
                    Fail("not decided 30 s after Play");

                int score = BKConstant.scoreAmount;
                if (score != lastScore)
                {
                    int award = UIController.instance?.heartPerLevel ?? 10;
                    if (attempt.Practice) Fail($"the hearts went from {lastScore} to {score} in a practice run");
                    else if (score < lastScore) Fail($"the hearts fell from {lastScore} to {score}");
                    else if (score - lastScore != award || attempt.Wins != 1 || attempt.Awarded)
                        Fail($"the hearts rose from {lastScore} to {score} without a win's award ({attempt.Wins} wins, awarded before: {attempt.Awarded})");
                    attempt.Awarded = true;
                    lastScore = score;
                }
                if (rt.Prefs.GetInt("Score", 0) != score && rt.Prefs.HasKey("Score")) Fail($"stored hearts {rt.Prefs.GetInt("Score")} but {score} shown");
                if (attempt.Practice)
                {
                    if (rt.Prefs.GetInt("NextLevel", -1) != attempt.MainNext && gameManager.instance == attempt.Manager)
                        Fail($"NextLevel went from {attempt.MainNext} to {rt.Prefs.GetInt("NextLevel", -1)} in a practice run");
                }
                else if (attempt.Wins > 0)
                {
                    if (attempt.SavedNext == null)
                    {
                        attempt.SavedNext = rt.Prefs.GetInt("NextLevel", -1);
                        attempt.SavedScore = score;
                        won.Add(attempt.BuildIndex);
                    }
                    else if (gameManager.instance == attempt.Manager)
                    {
                        int next = rt.Prefs.GetInt("NextLevel", -1);
                        if (next != attempt.SavedNext) Fail($"after the win NextLevel went from {attempt.SavedNext} to {next}");
                        if (score < attempt.SavedScore) Fail($"after the win the hearts went from {attempt.SavedScore} to {score}");
                    }
                }

                // The campaign must move on: a card left alone for long gets its own button pressed.
                if (attempt.DecidedAt is double at && rt.Clock.GameTime - at > 6 && !down)
                {
                    var button = rt.FindObject(attempt.Outcome == GameState.LEVELCOMPLET ? "Next" : "Retry")?.GetComponent<PressControl>();
                    if (button is { IsActiveAndEnabled: true })
                    {
                        Note("the card's own button");
                        button.Press();
                    }
                }
                // An undecided attempt without Play for long is given it.
                if (attempt.PlayAt == null && rt.Clock.GameTime - attempt.StartedAt > 20 && !down
                    && rt.FindObject("Play")?.GetComponent<PressControl>() is { IsActiveAndEnabled: true } playButton)
                {
                    Note("Play, at last");
                    playButton.Press();
                }
            }
            gameManager.GameStateChanged -= OnState;
            if (problem == null && attempt != null) EndAttempt(attempt, rt.Clock.GameTime, Fail);
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return new Outcome(seed, frame, won.Count, gestures, problem);
    }

    static string? OverlayControl(Runtime rt, Vector2 at) => rt.Input.Overlay is OverlayInput o ? o.HitTest(at)?.SceneObject.Name : null;

    static void EndAttempt(Attempt a, double now, Action<string> fail)
    {
        // Left before its card had time to come up (a restart at once) it may show none; otherwise exactly one.
        if (a.DecidedAt is double at && now - at > 2.5 && a.Cards.Count != 1)
            fail($"the attempt at level {a.BuildIndex} ended {a.Outcome} and showed {a.Cards.Count} result cards");
    }
}
