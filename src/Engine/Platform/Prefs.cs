using System.Text.Json;

namespace DrawAlong.Engine;

/// <summary>
/// Persisted key-value preferences: a JSON file, every write atomic. The file may hold anything (an editor,
/// a full disk, a crash): what cannot be read as a value counts as absent, and no read or write throws.
/// </summary>
public sealed class Prefs
{
    enum Kind { Int, Real, Text }

    readonly record struct Value(Kind Kind, int Int = 0, double Real = 0, string? Text = null);

    readonly string? file;
    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    // A value of the wrong type is read every frame by some pages; one line per key is enough.
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>Preferences are a few small values; a larger file is not ours to read.</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly JsonDocumentOptions ReadOptions = new()
    {
        // People edit this file by hand; their comments and trailing commas are no reason to lose it.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public Prefs(string? file)
    {
        this.file = file;
        if (file == null) return;
        try
        {
            if (!File.Exists(file) && !Directory.Exists(file)) return;
            var bytes = RegularFile.ReadCapped(file, MaxFileBytes, out var error);
            if (bytes == null) throw new IOException(error);
            Load(bytes);
        }
        catch (Exception e)
        {
            Log.Info($"preferences unreadable ({e.Message}); starting with empty preferences");
            values.Clear();
            SetAside(file);
        }
    }

    /// <summary>Preferences read from the bytes of a file, kept in memory only.</summary>
    internal Prefs(ReadOnlySpan<byte> content)
    {
        try { Load(content); }
        catch (Exception e)
        {
            Log.Info($"preferences unreadable ({e.Message}); starting with empty preferences");
            values.Clear();
        }
    }

    /// <summary>Takes every entry that reads as a number or text; throws only when the whole is not a JSON object.</summary>
    void Load(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        using var doc = JsonDocument.Parse(bytes.ToArray(), ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException) { Log.Info("preference with an unreadable name skipped"); continue; }
            if (Read(p.Value) is { } v) values[name] = v;
            else
            {
                // The last of duplicate keys wins, also when it is the unreadable one.
                values.Remove(name);
                Log.Info($"preference {name} unreadable ({p.Value.ValueKind}); taken as absent");
            }
        }
    }

    static Value? Read(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { return new Value(Kind.Text, Text: e.GetString()!); }
                catch (InvalidOperationException) { return null; } // not valid UTF-8 or a lone surrogate
            case JsonValueKind.Number:
                if (e.TryGetInt32(out int i)) return new Value(Kind.Int, Int: i);
                // Only floats are asked for: a number past their range has no reading.
                return e.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue ? Number(d) : null;
            default:
                return null;
        }
    }

    // 150.0 and 1.5e2 are the whole number 150, as 150 is; the file keeps its kind when written back.
    static Value Number(double d) =>
        d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? new Value(Kind.Int, Int: (int)d) : new Value(Kind.Real, Real: d);

    static void SetAside(string file)
    {
        try
        {
            if (File.Exists(file)) File.Move(file, file + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss"), true);
        }
        catch (Exception e) { Log.Info("preferences not set aside: " + e.Message); }
    }

    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (key != null && values.Remove(key)) Save();
    }

    public int GetInt(string key, int fallback = 0) =>
        Find(key) is { Kind: Kind.Int } v ? v.Int : Mismatch(key, "a whole number", fallback);

    public float GetFloat(string key, float fallback = 0)
    {
        switch (Find(key))
        {
            case { Kind: Kind.Int } v: return v.Int;
            case { Kind: Kind.Real } v: return (float)v.Real;
            default: return Mismatch(key, "a number", fallback);
        }
    }

    public string GetString(string key, string fallback = "") =>
        Find(key) is { Kind: Kind.Text } v ? v.Text! : Mismatch(key, "text", fallback);

    // Null when absent; the getter's type check follows.
    Value? Find(string key) => key != null && values.TryGetValue(key, out var v) ? v : null;

    T Mismatch<T>(string key, string type, T fallback)
    {
        if (key != null && values.ContainsKey(key) && reported.Add(key))
            Log.Info($"preference {key} is not {type}; taken as absent");
        return fallback;
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, Int: value));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { Log.Info($"preference {key} not set: {value} is not a number to keep"); return; }
        Set(key, Number(value));
    }

    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, Text: value ?? ""));

    void Set(string key, Value v)
    {
        if (key == null) { Log.Info("preference without a name not set"); return; }
        values[key] = v;
        reported.Remove(key);
        Save();
    }

    /// <summary>The file's content: written by hand, so nothing here needs reflection.</summary>
    internal byte[] ToBytes()
    {
        var buffer = new MemoryStream();
        // Lone surrogates in a key or text are written as U+FFFD, so the file always reads back.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in values)
            {
                w.WritePropertyName(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumberValue(v.Int); break;
                    // A value set as a float is written in its shortest float form (0.8, not 0.800000011920929).
                    case Kind.Real when (double)(float)v.Real == v.Real: w.WriteNumberValue((float)v.Real); break;
                    case Kind.Real: w.WriteNumberValue(v.Real); break;
                    default: w.WriteStringValue(v.Text); break;
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Save()
    {
        if (file == null) return;
        try
        {
            AtomicFile.WriteAllBytes(file, ToBytes());
        }
        catch (Exception e)
        {
            // The file keeps its last good content; this run goes on with the values in memory.
            Log.Info("preferences not saved: " + e.Message);
        }
    }

    /// <summary>Every key with its value as the getters see it, for tests and diagnostics.</summary>
    internal IEnumerable<KeyValuePair<string, object>> Entries =>
        values.Select(p => new KeyValuePair<string, object>(p.Key, p.Value.Kind switch
        {
            Kind.Int => p.Value.Int,
            Kind.Real => p.Value.Real,
            _ => (object)p.Value.Text!,
        }));
}
