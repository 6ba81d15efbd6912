using System.Text;
using Heartstrings.App.Packs;
using Heartstrings.Editor;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.App.EditorWindow;

public enum PlayMode { None, Test, RecordSolution, RecordWrong }

/// <summary>What `heartstrings edit` works on, apart from the window: a level file or a pack folder, the level being
/// edited with its proof replays, the still view of it, a play-test running from it, and its proof.</summary>
public sealed class EditorSession : IDisposable
{
    /// <summary>Game seconds a recording goes on after the level is won or lost, before it stops by itself.</summary>
    public const double RecordTail = 2.5;

    readonly ComponentTypes types = new(typeof(gameManager).Assembly);
    readonly Dictionary<int, LevelWork> levels = new();
    Task<ProofResult>? proving;
    // Sets the result once the proof ends; waiting for this, not for the proof, is waiting until the result is there.
    Task? proofRecorded;
    int viewVersion = -1;
    double outcomeSeconds = -1;

    /// <summary>One level being made: its model and its proof replays (JSON), kept while other levels are edited.</summary>
    sealed class LevelWork
    {
        public required EditorModel Model;
        public string? Solution;
        public string SavedSolution = "";
        public readonly List<(string Name, string Json)> Fails = new();
        public int SavedFails;
        public ProofResult? Proof;
        /// <summary>Made in this session and never saved.</summary>
        public bool IsNew;
    }

    public EditorSession(string? path, string contentDir)
    {
        ContentDir = Path.GetFullPath(contentDir);
        Palette = Heartstrings.Editor.Palette.Load(ContentDir);
        if (path != null && path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
            throw new EditorException($"{path}: a zipped pack opens in the game, not the editor; unzip it to a folder to edit it");
        if (path != null && PackProject.IsPackPath(path))
        {
            if (File.Exists(path)) throw new EditorException($"{path}: a file where a pack folder should be");
            Pack = PackProject.Open(path);
            if (Pack.Levels.Count == 0) Pack.Levels.Add(new PackEntry { Scene = Pack.NewScene() });
        }
        else LevelFile = path ?? Path.Combine(Environment.CurrentDirectory, "level.json");
        Select(0);
    }

    public string ContentDir { get; }
    public IReadOnlyList<PaletteItem> Palette { get; }
    /// <summary>The level file being edited, when not a pack.</summary>
    public string? LevelFile { get; }
    public PackProject? Pack { get; }
    public int LevelIndex { get; private set; }
    LevelWork Work => levels[LevelIndex];
    public EditorModel Model => Work.Model;
    public LevelSettings Settings => new(Model);
    public string Status { get; set; } = "";

    public string? SolutionJson => Work.Solution;
    public IReadOnlyList<(string Name, string Json)> WrongAttempts => Work.Fails;
    public ProofResult? Proof => Work.Proof;
    public bool Proving => (proofRecorded ?? proving) is { IsCompleted: false };

    /// <summary>"proven", or why not.</summary>
    public string ProofText => Proving ? "proving..." : Work.Proof is { } p ? (p.Proven ? "proven" : "not proven: " + p.Reason)
        : Work.Solution == null ? "not proven: no recorded solution (Record solution)" : "not proven yet (Prove)";

    public bool IsChanged => levels.Values.Any(Changed);
    static bool Changed(LevelWork w) => w.IsNew || w.Model.IsChanged || (w.Solution ?? "") != w.SavedSolution || w.Fails.Count != w.SavedFails;

    // ---- levels ----

    string SceneName => Pack != null ? Pack.Levels[LevelIndex].Scene : Path.GetFileName(LevelFile!);
    /// <summary>Where the level stands in the build list the game plays it in.</summary>
    public int BuildIndex => Pack != null ? LevelIndex + 1 : 1;

    public void Select(int index)
    {
        int count = Pack?.Levels.Count ?? 1;
        if (index < 0 || index >= count) return;
        if (GestureBusy) Model.EndGesture();
        LevelIndex = index;
        if (!levels.ContainsKey(index)) levels[index] = Open(index);
        viewVersion = -1;
    }

    bool GestureBusy => levels.ContainsKey(LevelIndex) && Model.InGesture;

    LevelWork Open(int index)
    {
        string path = Pack != null ? Pack.PathOf(Pack.Levels[index].Scene) : LevelFile!;
        string name = Pack != null ? Pack.Levels[index].Scene : Path.GetFileName(path);
        LevelDocument doc;
        if (File.Exists(path))
        {
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new EditorException($"{path}: cannot read: {e.Message}"); }
            doc = LevelDocument.Parse(text, name);
        }
        else doc = Heartstrings.Editor.Palette.NewLevel(ContentDir, name);
        var work = new LevelWork { Model = new EditorModel(doc, ContentDir, types, Checks), IsNew = !File.Exists(path) };
        foreach (var (file, isSolution) in ProofFiles(index))
        {
            string? json = ReadIfThere(file);
            if (json == null) continue;
            if (isSolution) work.Solution = json;
            else work.Fails.Add((Path.GetFileName(file), json));
        }
        work.SavedSolution = work.Solution ?? "";
        work.SavedFails = work.Fails.Count;
        return work;
    }

    /// <summary>What validate and play check of a level: the loader's errors, then what a level must hold.</summary>
    IReadOnlyList<string> Checks(LevelDocument d)
    {
        var bytes = Encoding.UTF8.GetBytes(d.Write());
        var library = new ContentLibrary(ContentDir, types, [(d.File, () => bytes)]);
        try { return ContentCheck.LevelNeeds(library.PrepareScene(0)); }
        catch (ContentException e) { return e.Message.Split('\n'); }
    }

    /// <summary>The proof files of a level: in a pack those its entry names, beside a level file NAME.win.json and
    /// NAME.fail-N.json.</summary>
    IEnumerable<(string Path, bool Solution)> ProofFiles(int index)
    {
        if (Pack != null)
        {
            var e = Pack.Levels[index];
            if (e.Solution != null) yield return (Pack.PathOf(e.Solution), true);
            foreach (var f in e.Fails) yield return (Pack.PathOf(f), false);
            yield break;
        }
        string stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(LevelFile!))!, Path.GetFileNameWithoutExtension(LevelFile!));
        yield return (stem + ".win.json", true);
        for (int n = 1; File.Exists($"{stem}.fail-{n}.json"); n++) yield return ($"{stem}.fail-{n}.json", false);
    }

    static string? ReadIfThere(string path)
    {
        try { return File.Exists(path) && new FileInfo(path).Length < (2 << 20) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void AddLevel()
    {
        if (Pack == null) return;
        Pack.Levels.Add(new PackEntry { Scene = Pack.NewScene() });
        Select(Pack.Levels.Count - 1);
        Status = $"new level {SceneName}";
    }

    // ---- saving ----

    /// <summary>Writes every changed level with its proofs, and the pack's manifest. A failure is one line in the status
    /// and nothing of the edited levels is lost.</summary>
    public bool Save()
    {
        try
        {
            foreach (var (index, w) in levels.OrderBy(kv => kv.Key))
            {
                if (!Changed(w)) continue;
                string path = Pack != null ? Pack.PathOf(Pack.Levels[index].Scene) : LevelFile!;
                w.Model.Save(path);
                w.IsNew = false;
                SaveProofs(index, w);
            }
            Pack?.SaveManifest();
            Status = $"saved {(Pack != null ? Pack.Folder : LevelFile)}";
            return true;
        }
        catch (EditorException e)
        {
            Status = e.Message;
            return false;
        }
    }

    void SaveProofs(int index, LevelWork w)
    {
        if (Pack != null)
        {
            var e = Pack.Levels[index];
            if (w.Solution != null)
            {
                e.Solution ??= PackProject.SolutionName(e.Scene);
                EditorModel.WriteAtomically(Pack.PathOf(e.Solution), w.Solution);
            }
            e.Fails.Clear();
            foreach (var (name, json) in w.Fails)
            {
                string file = name.Contains('/') ? name : PackProject.FailName(e);
                e.Fails.Add(file);
                EditorModel.WriteAtomically(Pack.PathOf(file), json);
            }
            // the names the entry keeps are the ones written
            for (int i = 0; i < w.Fails.Count; i++) w.Fails[i] = (e.Fails[i], w.Fails[i].Json);
        }
        else
        {
            string stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(LevelFile!))!, Path.GetFileNameWithoutExtension(LevelFile!));
            if (w.Solution != null) EditorModel.WriteAtomically(stem + ".win.json", w.Solution);
            for (int i = 0; i < w.Fails.Count; i++) EditorModel.WriteAtomically($"{stem}.fail-{i + 1}.json", w.Fails[i].Json);
        }
        w.SavedSolution = w.Solution ?? "";
        w.SavedFails = w.Fails.Count;
    }

    /// <summary>The level read again from its file, as it was last saved.</summary>
    public void Reload()
    {
        StopPlay();
        try
        {
            levels[LevelIndex] = Open(LevelIndex);
            viewVersion = -1;
            Status = $"reloaded {SceneName}";
        }
        catch (EditorException e) { Status = e.Message; }
    }

    // ---- the still view ----

    /// <summary>The level as the player will first see it, built with the game's loader and held still.</summary>
    public Runtime? View { get; private set; }
    public string? ViewError { get; private set; }

    /// <summary>Rebuilds the still view when the level changed (not during a drag, which moves the view's object itself).</summary>
    public void RefreshView()
    {
        if (Playing || Model.InGesture || viewVersion == Model.Version) return;
        viewVersion = Model.Version;
        if (Model.Errors.Count > 0)
        {
            ViewError = Model.Errors[0];
            return;
        }
        try
        {
            var rt = BuildRuntime();
            // one still frame: every component has started and posed, no time has passed
            rt.Frame(0f);
            View?.Dispose();
            View = rt;
            ViewError = null;
        }
        catch (Exception e) when (e is ContentException or UsageException)
        {
            ViewError = e.Message.Split('\n')[0];
        }
    }

    /// <summary>The build list the level is played in: the boot scene, then the pack's levels (this one as edited), or
    /// the level alone.</summary>
    public ContentLibrary Library()
    {
        var list = new List<(string, Func<byte[]?>?)> { ("boot.json", null) };
        if (Pack != null)
        {
            for (int i = 0; i < Pack.Levels.Count; i++)
            {
                var e = Pack.Levels[i];
                byte[]? bytes = levels.TryGetValue(i, out var w) ? Encoding.UTF8.GetBytes(w.Model.Document.Write())
                    : ReadIfThere(Pack.PathOf(e.Scene)) is { } t ? Encoding.UTF8.GetBytes(t) : Encoding.UTF8.GetBytes(Heartstrings.Editor.Palette.NewLevel(ContentDir, e.Scene).Write());
                list.Add((e.Scene, () => bytes));
            }
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(Model.Document.Write());
            list.Add((SceneName, () => bytes));
        }
        return new ContentLibrary(ContentDir, types, list);
    }

    Runtime BuildRuntime()
    {
        var rt = GameSession.Create(new SessionOptions { Library = Library(), ContentDir = ContentDir, Seed = 1 });
        // straight into the level: the boot scene's sequence has not started yet
        rt.Scenes.LoadScene(BuildIndex);
        rt.Scenes.ApplyPendingNow();
        return rt;
    }

    // ---- play-test ----

    public Runtime? Play { get; private set; }
    public PlayMode Mode { get; private set; }
    public ReplayRecorder? Recorder { get; private set; }
    public bool Playing => Play != null;

    /// <summary>Plays the level from the edited state with the game's rules; the edited level is not touched.</summary>
    public bool StartPlay(PlayMode mode)
    {
        if (Playing || mode == PlayMode.None) return false;
        Model.EndGesture();
        if (Model.Errors.Count > 0)
        {
            Status = "cannot play: " + Model.Errors[0];
            return false;
        }
        try
        {
            Play = BuildRuntime();
        }
        catch (Exception e) when (e is ContentException or UsageException)
        {
            Status = "cannot play: " + e.Message.Split('\n')[0];
            return false;
        }
        Mode = mode;
        outcomeSeconds = -1;
        if (mode != PlayMode.Test) Recorder = new ReplayRecorder(Play);
        Status = mode switch { PlayMode.RecordSolution => "recording the solution: win the level", PlayMode.RecordWrong => "recording a wrong attempt: lose the level", _ => "playing" };
        return true;
    }

    /// <summary>One frame of the play-test; a recording stops by itself a little after the level is won or lost.</summary>
    public void FramePlay(float dt, Action? draw = null)
    {
        if (Play == null) return;
        Recorder?.Sync();
        Play.Frame(dt, draw);
        if (Play.QuitRequested) { StopPlay(); return; }
        if (Mode != PlayMode.Test)
        {
            string state = GameSession.StateName();
            if (outcomeSeconds < 0 && state is "LEVELCOMPLET" or "LEVELFAIL") outcomeSeconds = Play.Clock.GameTime;
            if (outcomeSeconds >= 0 && Play.Clock.GameTime - outcomeSeconds >= RecordTail) StopPlay();
        }
    }

    /// <summary>Ends the play-test; the editor is as it was before Play. A recording is kept when it ended the way it
    /// had to: a solution that won, a wrong attempt that failed.</summary>
    public void StopPlay()
    {
        if (Play == null) return;
        var mode = Mode;
        string? json = null, state = null;
        if (Recorder != null)
        {
            Play.MakeCurrent();
            json = Recorder.ToJson();
            state = Recorder.Expect ?? "NONE";
            Recorder.Dispose();
            Recorder = null;
        }
        Play.Dispose();
        Play = null;
        Mode = PlayMode.None;
        viewVersion = -1;
        if (json == null) { Status = "stopped"; return; }
        if (mode == PlayMode.RecordSolution)
        {
            if (state != "LEVELCOMPLET") { Status = $"the recording ended in {state}; a solution must win, so it was not kept"; return; }
            Work.Solution = json;
            Work.Proof = null;
            Status = "solution recorded; Prove checks it in a fresh run";
        }
        else
        {
            if (state != "LEVELFAIL") { Status = $"the recording ended in {state}; a wrong attempt must fail, so it was not kept"; return; }
            Work.Fails.Add(($"attempt {Work.Fails.Count + 1}", json));
            Work.Proof = null;
            Status = $"wrong attempt {Work.Fails.Count} recorded";
        }
    }

    public void RemoveWrongAttempt(int i)
    {
        if (i < 0 || i >= Work.Fails.Count) return;
        Work.Fails.RemoveAt(i);
        Work.Proof = null;
    }

    // ---- proof ----

    /// <summary>Starts the proof in the background: the solution wins, no rope fails, each wrong attempt fails.</summary>
    public void Prove()
    {
        if (Proving) return;
        var work = Work;
        if (work.Solution == null) { work.Proof = new ProofResult([new ProofRun("the solution", "LEVELCOMPLET", "", "there is none; use Record solution")]); return; }
        if (Model.Errors.Count > 0) { work.Proof = new ProofResult([new ProofRun("the level", "LEVELCOMPLET", "", "it does not load: " + Model.Errors[0])]); return; }
        ReplayFile solution;
        List<(string, ReplayFile)> fails;
        try
        {
            string[] names = Enum.GetNames<GameState>();
            solution = ReplayFile.Parse(work.Solution, "solution", names);
            fails = work.Fails.Select(f => (f.Name, ReplayFile.Parse(f.Json, f.Name, names))).ToList();
        }
        catch (UsageException e) { work.Proof = new ProofResult([new ProofRun("a proof replay", "", "", e.Message)]); return; }
        var library = Library();
        int index = BuildIndex;
        proving = Task.Run(() => Packs.Proof.Check(library, index, solution, fails));
        proofRecorded = proving.ContinueWith(t => work.Proof = t.IsCompletedSuccessfully ? t.Result
            : new ProofResult([new ProofRun("the proof", "", "", t.Exception?.InnerException?.Message ?? "stopped")]));
    }

    /// <summary>Waits for a running proof (tests, quitting).</summary>
    public void WaitForProof()
    {
        try { proofRecorded?.Wait(); } catch (AggregateException) { }
    }

    public void Dispose()
    {
        StopPlay();
        WaitForProof();
        View?.Dispose();
        View = null;
    }
}
