/*
 * Keeps typed key/value pairs in memory and saves them to one JSON file on request. A store reads
 * its file once, in the constructor; after that, getters and setters work on the dictionary alone,
 * under one lock, and a change reaches the disk only when Save is called. Setters and deletes mark
 * the store dirty, which Save uses to skip needless writes. The static class at the end forwards
 * its calls to one shared store, made on first use.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The preference store: integer, float and text keys, one type per key (reading another type gives
/// the default). Kept in one JSON file written atomically, so a crash leaves the old or the new content.
/// A damaged file is reported once and set aside.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, Text }
    /// <summary>
    /// Only the field that matches Kind holds the value; the others are filler. Getters must
    /// therefore test Kind before reading one.
    /// </summary>
    private readonly record struct Entry(Kind Kind, long I, double F, string? S);

    private static readonly JsonSerializerOptions s_json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true };
    private readonly object _lock = new();
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private bool _dirty;
    /// <summary>
    /// The reason last logged for a failed save, or null after a successful one, so a fault that
    /// returns after a good save is logged again.
    /// </summary>
    private string? _lastSaveError;

    public PreferenceStore(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    /// <summary>
    /// Null text is stored as an empty string, which lets GetString return S without a null check.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        // Removing an absent key leaves the store clean, so it causes no write.
        lock (_lock) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_lock) { _values.Clear(); _dirty = true; }
    }

    private void Set(string key, Entry entry)
    {
        lock (_lock)
        {
            _values[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the store if it changed: temporary file, flush to disk, rename over the old one. A write that
    /// fails (read-only or full disk, a folder in the file's place) is logged once and returns false; the
    /// values stay in memory for this run and the next save tries again.
    /// </summary>
    public bool Save()
    {
        string text;
        lock (_lock)
        {
            // A clean store is still written when its file is absent, so a first save with no
            // values creates a file holding an empty object.
            if (!_dirty && File.Exists(_path)) return true;
            var root = new JsonObject();
            foreach (var (k, e) in _values)
            {
                // The "t" tag keeps the type across a reload, since the number alone cannot: a
                // float of 1 is written as 1, just like an integer.
                root[k] = e.Kind switch
                {
                    Kind.Int => new JsonObject { ["t"] = "i", ["v"] = e.I },
                    Kind.Float => new JsonObject { ["t"] = "f", ["v"] = e.F },
                    _ => new JsonObject { ["t"] = "s", ["v"] = e.S },
                };
            }
            text = root.ToJsonString(s_json);
            // Cleared while the lock still covers the snapshot. The slow disk write then runs
            // outside the lock, and a value set meanwhile marks the store dirty again for the next
            // save.
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(_path, text);
            _lastSaveError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The snapshot did not reach the disk, so the flag goes back up; otherwise the next
            // save would return true without writing.
            lock (_lock) _dirty = true;
            var why = DiskSpace.Reason(e);
            if (why != _lastSaveError) EngineLog.LogError($"preferences {_path}: not saved ({why}); the values are kept for this run");
            _lastSaveError = why;
            return false;
        }
    }

    /// <summary>
    /// Runs only from the constructor, before other threads can see the store, so it takes no lock.
    /// It leaves the store clean, as memory then matches the file.
    /// </summary>
    private void Load()
    {
        // Saves cut short by a crash or a kill left their temporary files beside the store.
        AtomicFile.RemoveAbandoned(Path.GetDirectoryName(Path.GetFullPath(_path))!, Path.GetFileName(_path));
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (k, node) in root)
            {
                if (node is not JsonObject o || o["v"] is not JsonValue v)
                    throw new JsonException($"key '{k}' is malformed");
                // A missing "t" reads as null and ends in the last arm. A value that does not fit
                // its tag, such as "i" with "abc", makes GetValue throw InvalidOperationException,
                // which the damage handler below also catches.
                _values[k] = (string?)o["t"] switch
                {
                    "i" => new Entry(Kind.Int, v.GetValue<long>(), 0, null),
                    "f" => new Entry(Kind.Float, 0, v.GetValue<double>(), null),
                    "s" => new Entry(Kind.Text, 0, 0, v.GetValue<string>()),
                    var t => throw new JsonException($"key '{k}' has unknown type '{t}'"),
                };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            EngineLog.LogError($"preferences {_path}: cannot be read ({e.Message}); starting with none");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Entries read before the bad one are dropped too, so a damaged file never loads in
            // part.
            _values.Clear();
            // The invariant culture keeps the stamp in Gregorian digits whatever the user's
            // locale.
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(_path, aside, overwrite: true); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            EngineLog.LogError($"preferences {_path}: damaged ({e.Message}); set aside as {Path.GetFileName(aside)}");
        }
    }
}

/// <summary>The process's preference store, under the persistent data folder.</summary>
public static class Preferences
{
    private static PreferenceStore? s_store;

    public static PreferenceStore Store
    {
        // The folder is read only when the store is made; moving the persistent data folder later
        // does not move an existing store.
        get => s_store ??= new PreferenceStore(Path.Combine(Folders.PersistentDataPath, "preferences.json"));
        set => s_store = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static bool Save() => Store.Save();

    /// <summary>
    /// Drops the store without saving it; the next use builds a new one from the file.
    /// </summary>
    internal static void ResetForTests() => s_store = null;
}
