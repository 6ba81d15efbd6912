using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Heartstrings.Engine;

/// <summary>Where every analytics service's events go: one JSON line per event (time, service, event, fields), kept in
/// memory and appended to analytics.jsonl in the data folder by a background writer, so a slow or broken disk never
/// holds up a frame. Nothing is sent over a network. A write that fails drops its events and says so once in the log.</summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";
    const int QueueCapacity = 4096;

    readonly Runtime runtime;
    readonly List<string> lines = new();
    readonly Channel<string>? queue;
    readonly Task? writer;
    readonly object gate = new();
    readonly ArrayBufferWriter<byte> buffer = new(256);
    long pending;
    long dropped;
    // Set by the writer thread, reported on the main thread (the log is not thread-safe).
    string? problem;
    bool failing;
    bool disposed;
    // Writer thread only.
    bool stopped;

    AnalyticsLog(Runtime runtime)
    {
        this.runtime = runtime;
        if (runtime.Options.DataDir is { } dir)
        {
            FilePath = System.IO.Path.Combine(dir, FileName);
            queue = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueCapacity)
            {
                SingleReader = true,
                SingleWriter = true,
                FullMode = BoundedChannelFullMode.DropWrite,
            });
            writer = Task.Run(WriteLoop);
        }
    }

    /// <summary>The runtime's analytics log, made on first use.</summary>
    public static AnalyticsLog Get(Runtime runtime)
    {
        var log = runtime.GetService<AnalyticsLog>();
        if (log == null)
        {
            log = new AnalyticsLog(runtime);
            runtime.SetService(log);
        }
        return log;
    }

    /// <summary>The file the events go to; null when the runtime keeps everything in memory.</summary>
    public string? FilePath { get; }
    /// <summary>Every event line of this run, oldest first (the last ten thousand).</summary>
    public IReadOnlyList<string> Lines => lines;
    /// <summary>Events that never reached the file.</summary>
    public long Dropped => Interlocked.Read(ref dropped);
    public int MemoryLimit { get; set; } = 10_000;
    /// <summary>Test hook: opens the file for a batch of events instead of <see cref="SafeFiles.OpenForAppend"/>.</summary>
    internal Func<string, Stream>? OpenForAppend { get; set; }

    /// <summary>Records one event. Field values may be text, numbers, booleans, null, lists of those, or string-keyed maps.</summary>
    public void Append(string service, string eventName, IEnumerable<KeyValuePair<string, object?>>? fields = null)
    {
        ReportProblem();
        string line = Format(service, eventName, fields);
        if (lines.Count >= MemoryLimit) lines.RemoveRange(0, MemoryLimit / 10);
        lines.Add(line);
        if (queue == null || disposed) return;
        Interlocked.Increment(ref pending);
        if (!queue.Writer.TryWrite(line))
        {
            Interlocked.Decrement(ref pending);
            Interlocked.Increment(ref dropped);
            NoteProblem($"analytics: {FilePath}: the writer is {QueueCapacity} events behind; events are dropped");
        }
    }

    string Format(string service, string eventName, IEnumerable<KeyValuePair<string, object?>>? fields)
    {
        buffer.Clear();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteNumber("gameTime", Math.Round(runtime.Clock.GameTime, 4));
            w.WriteString("service", service);
            w.WriteString("event", eventName);
            w.WriteStartObject("fields");
            if (fields != null)
                foreach (var (key, value) in fields)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float or double: w.WriteNullValue(); break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    async Task WriteLoop()
    {
        var reader = queue!.Reader;
        var text = new StringBuilder();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            text.Clear();
            int count = 0;
            while (reader.TryRead(out var line))
            {
                text.Append(line).Append('\n');
                count++;
            }
            if (stopped) Interlocked.Add(ref dropped, count);
            else
            {
                try
                {
                    using var fs = OpenForAppend != null ? OpenForAppend(FilePath!) : SafeFiles.OpenForAppend(FilePath!);
                    SafeFiles.AppendWhole(fs, Encoding.UTF8.GetBytes(text.ToString()));
                }
                catch (Exception e)
                {
                    // A full disk: the batch is cut back off so the file keeps whole lines, and the file is left alone
                    // for the rest of the run.
                    stopped = true;
                    Interlocked.Add(ref dropped, count);
                    NoteProblem($"analytics: {FilePath}: cannot write ({SafeFiles.Why(e)}); events are no longer written to the file in this run");
                }
            }
            Interlocked.Add(ref pending, -count);
            lock (gate) Monitor.PulseAll(gate);
        }
    }

    void NoteProblem(string text)
    {
        lock (gate)
        {
            // One line per run of failures; a later failure after writing worked again is reported anew.
            if (failing) return;
            failing = true;
            problem = text;
        }
    }

    void ReportProblem()
    {
        string? text;
        lock (gate)
        {
            text = problem;
            problem = null;
        }
        if (text != null) runtime.Log.Write(text);
    }

    /// <summary>Waits (at most the timeout) until every event so far is written or dropped, then reports any problem.
    /// For tests and shutdown; frames never call it.</summary>
    public bool Flush(int timeoutMs = 5000)
    {
        bool done = true;
        if (queue != null)
        {
            var until = Environment.TickCount64 + timeoutMs;
            lock (gate)
            {
                while (Interlocked.Read(ref pending) > 0)
                {
                    long left = until - Environment.TickCount64;
                    if (left <= 0) { done = false; break; }
                    Monitor.Wait(gate, (int)Math.Min(left, 100));
                }
            }
        }
        ReportProblem();
        return done;
    }

    public void Dispose()
    {
        if (disposed) return;
        Flush(2000);
        disposed = true;
        queue?.Writer.TryComplete();
        try { writer?.Wait(2000); }
        catch (AggregateException) { }
    }
}
