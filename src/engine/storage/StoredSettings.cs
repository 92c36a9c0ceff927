using System.Globalization;
using System.Text.Json;

namespace Tickroom.Engine;

/// <summary>Small values that outlast the run, kept as texts in one JSON file. Main thread only.</summary>
public sealed class StoredSettings
{
    private readonly string _path;
    private readonly Dictionary<string, string?> _values;
    private bool _changed;

    /// <summary>Reads the file. With a missing or damaged one, every reader gets its default.</summary>
    public StoredSettings(string path)
    {
        _path = path;
        _values = Read();
    }

    public bool Has(string key) => _values.GetValueOrDefault(key) is not null;

    public string GetString(string key, string fallback = "") => _values.GetValueOrDefault(key) ?? fallback;

    public int GetInt(string key, int fallback = 0) =>
        int.TryParse(GetString(key), CultureInfo.InvariantCulture, out int value) ? value : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        float.TryParse(GetString(key), CultureInfo.InvariantCulture, out float value) ? value : fallback;

    /// <summary>Changes the value in memory; <see cref="Save"/> makes it last.</summary>
    public void Set(string key, string value)
    {
        _changed |= _values.GetValueOrDefault(key) != value;
        _values[key] = value;
    }

    public void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public void Set(string key, float value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Forgets the value in memory; <see cref="Save"/> makes that last.</summary>
    public void Remove(string key) => _changed |= _values.Remove(key);

    /// <summary>
    /// Writes what has changed. A failure, such as a value too long to be written, is logged and leaves the file as it
    /// was; the values still hold for this run.
    /// </summary>
    public void Save()
    {
        if (!_changed)
        {
            return;
        }

        try
        {
            AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(_values));
            _changed = false;
        }
        catch (Exception e)
        {
            // Also at the app's close, where a throw would end the process with an abort.
            EngineLog.Error($"Could not save the settings to {_path}: {e.Message}");
        }
    }

    private Dictionary<string, string?> Read()
    {
        if (!File.Exists(_path))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string?>>(File.ReadAllText(_path)) ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            string reason = e is JsonException fault ? JsonFault.Describe(fault) : e.Message;
            EngineLog.Error($"Could not read the settings in {_path}, using the defaults: {reason}");
            return [];
        }
    }
}
