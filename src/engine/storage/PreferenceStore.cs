using System.Buffers;
using System.Text.Json;

namespace Kesp.Engine;

/// <summary>
/// Integers, floats and strings by key, kept in one JSON file. A value of the wrong kind reads as absent, and the others as they
/// are. A file that reads but does not parse is set aside, beside any set aside before. One that cannot be read at all is left as it is: the run keeps its changes in memory only, and
/// the file is written again by the next run that reads it.
/// </summary>
public sealed class PreferenceStore
{
    // Files set aside are kept up to this many; the next one is written over.
    private const int MaxSetAside = 10;

    private readonly string path;
    private readonly FileStorage storage;
    private readonly SortedDictionary<string, object> values = new(StringComparer.Ordinal);
    private bool hasChanged;

    // The file could not be read at start. What this run set was never merged with it, so writing would lose what it holds.
    private bool isUnreadable;
    private bool hasWarnedOfUnsaved;

    /// <param name="path">The file; its folder is made again when it has gone.</param>
    /// <param name="storage">The disk behind the file; the real one by default.</param>
    public PreferenceStore(string path, FileStorage? storage = null)
    {
        this.path = path;
        this.storage = storage ?? FileStorage.Disk;
        Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        values.GetValueOrDefault(key) is double number && number == (int)number ? (int)number : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        values.GetValueOrDefault(key) is double number && float.IsFinite((float)number) ? (float)number : fallback;

    public string GetString(string key, string fallback = "") => values.GetValueOrDefault(key) as string ?? fallback;

    public void SetInt(string key, int value) => Set(key, (double)value);

    /// <summary>JSON has no place for a value that is not finite: it removes the key.</summary>
    public void SetFloat(string key, float value)
    {
        if (float.IsFinite(value))
        {
            Set(key, (double)value);
        }
        else
        {
            Delete(key);
        }
    }

    public void SetString(string key, string value) => Set(key, value);

    public void Delete(string key) => hasChanged |= values.Remove(key);

    /// <summary>Writes the store when it has changed. The scene also does so when the application quits.</summary>
    public void Save()
    {
        if (!hasChanged)
        {
            return;
        }

        if (isUnreadable)
        {
            if (!hasWarnedOfUnsaved)
            {
                hasWarnedOfUnsaved = true;
                PlatformLog.Warning(
                    $"The preferences are not saved in this run: '{path}' could not be read at start and is kept as it is.");
            }

            return;
        }

        try
        {
            AtomicFile.Write(path, ToJson(), flushToDisk: true, storage);
            hasChanged = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"The preferences could not be saved: {exception.Message}");
        }
    }

    private void Set(string key, object value)
    {
        hasChanged |= !value.Equals(values.GetValueOrDefault(key));
        values[key] = value;
    }

    private ReadOnlySpan<byte> ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is double number)
                {
                    json.WriteNumber(key, number);
                }
                else
                {
                    json.WriteString(key, (string)value);
                }
            }

            json.WriteEndObject();
        }

        return buffer.WrittenSpan;
    }

    private void Load()
    {
        if (!TryRead(out byte[]? file, out string reason))
        {
            isUnreadable = true;
            PlatformLog.Warning(
                $"The preferences cannot be read ({reason}); the defaults apply, and '{path}' is kept as it is until a run reads it.");
        }
        else if (file is not null)
        {
            Parse(file);
        }
    }

    /// <returns>False when the file is there but cannot be read; a missing file reads as none.</returns>
    private bool TryRead(out byte[]? file, out string reason)
    {
        (file, reason) = (null, "");
        try
        {
            file = storage.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            reason = Directory.Exists(path) ? "it is a folder" : exception.Message;
            return false;
        }

        return true;
    }

    /// <summary>
    /// Fills the values from the file's bytes, each on its own: one of a kind that the store does not hold is left out. A file
    /// that does not parse at all is set aside.
    /// </summary>
    private void Parse(byte[] file)
    {
        List<string> unread = [];
        int unreadKeys = 0;
        try
        {
            // However deep a value nests, it is one value: it reads as absent, and the others as they are.
            using var document = JsonDocument.Parse(
                file.AsMemory(file.AsSpan().StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0),
                new JsonDocumentOptions { MaxDepth = int.MaxValue });
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (NameOf(entry) is not { } name)
                {
                    unreadKeys++;
                }
                else if (Read(entry.Value) is { } value)
                {
                    values[name] = value;
                }
                else
                {
                    values.Remove(name);
                    unread.Add(name);
                }
            }
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            values.Clear();
            SetAside(exception.Message);
            return;
        }

        if (unread.Count > 0)
        {
            string keys = string.Join(", ", unread.Select(key => $"'{key}'"));
            PlatformLog.Warning($"The preferences {keys} in '{path}' are of no kind that they take, and read as absent.");
        }

        if (unreadKeys > 0)
        {
            PlatformLog.Warning($"{unreadKeys} preference(s) in '{path}' have a key that is not text, and read as absent.");
        }
    }

    /// <summary>Null for a key with half of a character pair in it.</summary>
    private static string? NameOf(JsonProperty entry)
    {
        try
        {
            return entry.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>A string or a finite number; null for anything else.</summary>
    private static object? Read(JsonElement element)
    {
        try
        {
            return element.ValueKind switch
            {
                JsonValueKind.String => element.GetString(),
                JsonValueKind.Number when element.TryGetDouble(out double number) && double.IsFinite(number) => number,
                _ => null,
            };
        }
        catch (InvalidOperationException)
        {
            // A string with half of a character pair in it.
            return null;
        }
    }

    private void SetAside(string reason)
    {
        // One set aside before is kept as well: it may be the one that the player wants back.
        for (int count = 1; count <= MaxSetAside; count++)
        {
            string aside = path + ".unreadable" + (count > 1 ? $"-{count}" : "");
            try
            {
                if (!File.Exists(aside) && !Directory.Exists(aside))
                {
                    File.Move(path, aside, overwrite: false);
                    PlatformLog.Warning($"The preferences are unreadable ({reason}) and were set aside as '{aside}'; the defaults apply.");
                    return;
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(path) && !File.Exists(aside))
                {
                    PlatformLog.Warning(
                        $"The preferences are unreadable ({reason}) and could not be set aside ({exception.Message}); the defaults apply.");
                    return;
                }
            }
        }

        PlatformLog.Warning(
            $"The preferences are unreadable ({reason}); the defaults apply and will be saved over them, as {MaxSetAside} are set aside already.");
    }
}
