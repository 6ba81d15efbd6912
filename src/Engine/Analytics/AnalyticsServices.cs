/*
 * Turns calls to several analytics services into lines of the runtime's one AnalyticsLog. Each
 * service is made on first Get through ServiceOf, which stores it in the runtime, so later calls
 * with the same runtime get the same object and its state. A call builds a list of named fields
 * and passes it to log.Append, which formats the line before returning. PublisherKit also keeps
 * its latest events and shows them in a scene object. Calls belong on the main thread, because
 * Append changes unlocked lists and reports the writer's problems to the runtime's log.
 */
namespace Heartstrings.Engine;

/// <summary>The status of a GameAnalytics progression event.</summary>
public enum ProgressionStatus { Undefined, Start, Complete, Fail }

/// <summary>GameAnalytics: initialisation and progression events, recorded to the runtime's <see cref="AnalyticsLog"/>.</summary>
public sealed class GameAnalyticsService
{
    public const string Name = "GameAnalytics";
    readonly AnalyticsLog log;

    GameAnalyticsService(Runtime runtime) => log = AnalyticsLog.Get(runtime);

    public static GameAnalyticsService Get(Runtime runtime) => ServiceOf.Get(runtime, static r => new GameAnalyticsService(r));

    public bool IsInitialized { get; private set; }
    public int InitializeCount { get; private set; }

    /// <summary>
    /// Repeated calls are not filtered: each one raises InitializeCount and writes another
    /// "Initialize" line.
    /// </summary>
    public void Initialize()
    {
        IsInitialized = true;
        InitializeCount++;
        log.Append(Name, "Initialize");
    }

    /// <summary>Records "Status:progression01[:02[:03]]" with its parts as fields.</summary>
    public void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null)
    {
        // The id becomes the event name and grows with each optional part that is not null: Start,
        // "World1", "Level3" gives "Start:World1:Level3", while Start, "World1" alone gives
        // "Start:World1". The same parts go in as separate fields, so a reader of the log need not
        // split the id.
        string id = status + ":" + progression01;
        var fields = new List<KeyValuePair<string, object?>>(4)
        {
            new("status", status.ToString()),
            new("progression01", progression01),
        };
        if (progression02 != null) { id += ":" + progression02; fields.Add(new("progression02", progression02)); }
        if (progression03 != null) { id += ":" + progression03; fields.Add(new("progression03", progression03)); }
        log.Append(Name, id, fields);
    }
}

/// <summary>An Adjust event: a token, optionally a purchase receipt and callback parameters.</summary>
public sealed class AdjustEvent
{
    public AdjustEvent(string eventToken) => EventToken = eventToken;
    public string EventToken { get; }
    public string? PurchaseReceipt { get; set; }
    public Dictionary<string, string> CallbackParameters { get; } = new();
    /// <summary>
    /// Adding a key again replaces its earlier value instead of throwing, so the last value is the
    /// one logged.
    /// </summary>
    public void AddCallbackParameter(string key, string value) => CallbackParameters[key] = value;
}

/// <summary>Adjust attribution: tracked named events.</summary>
public sealed class AdjustService
{
    public const string Name = "Adjust";
    readonly AnalyticsLog log;

    AdjustService(Runtime runtime) => log = AnalyticsLog.Get(runtime);

    public static AdjustService Get(Runtime runtime) => ServiceOf.Get(runtime, static r => new AdjustService(r));

    /// <summary>
    /// The token stands as the event name in the log line. A missing receipt or an empty parameter
    /// set leaves its field out, so a bare event is written with an empty "fields" object.
    /// </summary>
    public void TrackEvent(AdjustEvent e)
    {
        var fields = new List<KeyValuePair<string, object?>>(2);
        if (e.PurchaseReceipt != null) fields.Add(new("receipt", e.PurchaseReceipt));
        // The values are retyped as object because the log writes a JSON object only for pairs of
        // string and object?. KeyValuePair is a struct and has no variance, so the string
        // dictionary passed directly would be taken for a plain list and come out as an array.
        if (e.CallbackParameters.Count > 0)
            fields.Add(new("callbackParameters", e.CallbackParameters.Select(static p => new KeyValuePair<string, object?>(p.Key, p.Value)).ToList()));
        log.Append(Name, e.EventToken, fields);
    }
}

/// <summary>Facebook app events: initialise, activate the app, log named events with an optional value and parameters.</summary>
public sealed class FacebookService
{
    public const string Name = "Facebook";
    readonly AnalyticsLog log;

    FacebookService(Runtime runtime) => log = AnalyticsLog.Get(runtime);

    public static FacebookService Get(Runtime runtime) => ServiceOf.Get(runtime, static r => new FacebookService(r));

    public bool IsInitialized { get; private set; }

    /// <summary>Initialises the service; the completion callback runs on the calling (main) thread once it is done.</summary>
    public void Init(Action? onInitComplete = null)
    {
        // Set before the callback runs, so that the callback can call ActivateApp and have it
        // recorded.
        IsInitialized = true;
        log.Append(Name, "Initialize");
        onInitComplete?.Invoke();
    }

    public void ActivateApp()
    {
        // Events before initialisation are lost, as with the real service.
        if (!IsInitialized) return;
        log.Append(Name, "ActivateApp");
    }

    public void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        var fields = new List<KeyValuePair<string, object?>>(2);
        // Only null is left out; a value of 0 is still written.
        if (valueToSum is float v) fields.Add(new("valueToSum", v));
        if (parameters != null) fields.Add(new("parameters", parameters));
        log.Append(Name, eventName, fields);
    }
}

/// <summary>The publisher's analytics kit: game start, level events and a debug overlay listing the latest events.</summary>
public sealed class PublisherKit
{
    public const string Name = "PublisherKit";
    const int DebugLines = 5;
    readonly Runtime runtime;
    readonly AnalyticsLog log;
    /// <summary>
    /// Oldest first and at most DebugLines entries; it fills even while the overlay is hidden.
    /// </summary>
    readonly Queue<string> recent = new();
    /// <summary>
    /// Null until first shown and after hiding. The object can also be destroyed from elsewhere
    /// while this reference remains, hence the IsAlive tests.
    /// </summary>
    SceneObject? overlay;

    PublisherKit(Runtime runtime)
    {
        this.runtime = runtime;
        log = AnalyticsLog.Get(runtime);
    }

    public static PublisherKit Get(Runtime runtime) => ServiceOf.Get(runtime, static r => new PublisherKit(r));

    /// <summary>The kit shows its latest events on screen until this is turned off.</summary>
    public bool DebugOverlayVisible { get; private set; } = true;
    /// <summary>What the debug overlay shows.</summary>
    public string DebugText => string.Join("\n", recent);

    public void GameStart() => Send("GameStart", null);

    public void LevelStart(int level, int attempt, int? score = null, IReadOnlyList<string>? levelCollections = null,
        string? missionType = null, string? missionName = null, IReadOnlyDictionary<string, object?>? additionalData = null) =>
        Send("LevelStart", Level(level, attempt, score, null, levelCollections, missionType, missionName, additionalData));

    /// <summary>
    /// Of the level events this one alone takes a reward; the others pass null to Level, which
    /// leaves the field out.
    /// </summary>
    public void LevelComplete(int level, int attempt, int? score = null, int? reward = null, IReadOnlyList<string>? levelCollections = null,
        string? missionType = null, string? missionName = null, IReadOnlyDictionary<string, object?>? additionalData = null) =>
        Send("LevelComplete", Level(level, attempt, score, reward, levelCollections, missionType, missionName, additionalData));

    public void LevelFail(int level, int attempt, int? score = null, IReadOnlyList<string>? levelCollections = null,
        string? missionType = null, string? missionName = null, IReadOnlyDictionary<string, object?>? additionalData = null) =>
        Send("LevelFail", Level(level, attempt, score, null, levelCollections, missionType, missionName, additionalData));

    public void LevelRestart(int level, int attempt, int? score = null, IReadOnlyList<string>? levelCollections = null,
        string? missionType = null, string? missionName = null, IReadOnlyDictionary<string, object?>? additionalData = null) =>
        Send("LevelRestart", Level(level, attempt, score, null, levelCollections, missionType, missionName, additionalData));

    public void HideDebugOverlay()
    {
        // Clearing the flag keeps the next Send from building the overlay again. ShowDebugOverlay
        // later makes a new one, which includes events sent in the meantime.
        DebugOverlayVisible = false;
        if (overlay is { IsAlive: true }) overlay.Destroy();
        overlay = null;
    }

    public void ShowDebugOverlay()
    {
        DebugOverlayVisible = true;
        RefreshOverlay();
    }

    /// <summary>
    /// The capacity of 8 fits the two fixed fields and the six optional ones. Tests are against
    /// null, so a score of 0 or an empty collection list is still written.
    /// </summary>
    static List<KeyValuePair<string, object?>> Level(int level, int attempt, int? score, int? reward, IReadOnlyList<string>? collections,
        string? missionType, string? missionName, IReadOnlyDictionary<string, object?>? data)
    {
        // Only what was given is written, so a line shows exactly what the game sent.
        var f = new List<KeyValuePair<string, object?>>(8) { new("level", level), new("attempt", attempt) };
        if (score != null) f.Add(new("score", score.Value));
        if (reward != null) f.Add(new("reward", reward.Value));
        if (collections != null) f.Add(new("levelCollections", collections));
        if (missionType != null) f.Add(new("missionType", missionType));
        if (missionName != null) f.Add(new("missionName", missionName));
        if (data != null) f.Add(new("additionalData", data));
        return f;
    }

    void Send(string eventName, List<KeyValuePair<string, object?>>? fields)
    {
        log.Append(Name, eventName, fields);
        // Making room before adding keeps the queue at five: with five entries held, the sixth
        // event pushes out the first. Testing for equality is enough because entries are added
        // only here, one per call.
        if (recent.Count == DebugLines) recent.Dequeue();
        // Gives a line such as "LevelStart level=3 attempt=1", or just "GameStart" when there are
        // no fields.
        recent.Enqueue(fields == null ? eventName : eventName + " " + string.Join(" ", fields.Select(static p => p.Key + "=" + p.Value)));
        if (DebugOverlayVisible) RefreshOverlay();
    }

    void RefreshOverlay()
    {
        // Matches both no overlay and a destroyed one, so either case builds a fresh object; a
        // living one is reused and only its text changes.
        if (overlay is not { IsAlive: true })
        {
            overlay = new SceneObject(runtime, "Publisher Kit Debug");
            // Without this a scene load would take the overlay away until the next event or
            // ShowDebugOverlay rebuilt it.
            overlay.KeepAcrossSceneLoads();
            var text = overlay.AddComponent<OverlayText>();
            text.anchor = new(0f, 0f);
            text.pivot = new(0f, 0f);
            text.offset = new(24f, 24f);
            text.size = new(1000f, 220f);
            text.fontSize = 30f;
            text.align = TextAlign.Left;
            text.color = new Color(1f, 1f, 0.6f);
        }
        overlay.GetComponent<OverlayText>()!.text = DebugText;
    }
}

static class ServiceOf
{
    /// <summary>
    /// The runtime's registry is looked up by T, giving one instance per type and runtime. The make
    /// delegate comes from the service's own class, which lets the constructors stay private.
    /// </summary>
    public static T Get<T>(Runtime runtime, Func<Runtime, T> make) where T : class
    {
        var s = runtime.GetService<T>();
        if (s == null)
        {
            s = make(runtime);
            runtime.SetService(s);
        }
        return s;
    }
}
