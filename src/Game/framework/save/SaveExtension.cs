using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using VoxelEngine;

namespace Tobrin;

/// <summary>
/// Records as compact JSON text (members in field order) in the preference store.
/// Unreadable stored text is never lost: it is copied to "&lt;id&gt;.corrupt-&lt;timestamp&gt;" before defaults are used.
/// </summary>
public static class SaveExtension
{
    /// <summary>Stored text longer than this is not parsed (a save is well under a kilobyte).</summary>
    public const int MaxStoredLength = 1 << 20;

    static readonly JsonSerializerOptions Options = CreateOptions();

    // metadata made at build time (a trimmed build has none to find when run); a type not in the context is refused
    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions { IncludeFields = true, TypeInfoResolver = SaveJsonContext.Default };
        o.MakeReadOnly();
        return o;
    }

    static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    public static void Save<T>(T value, string id) => Preferences.SetString(id, ToJson(value));

    /// <summary>A new record from the stored text (missing members keep the type's defaults), or defaultValue when nothing is stored.</summary>
    public static T Load<T>(string id, T defaultValue) where T : class, new()
    {
        if (!Preferences.HasKey(id)) return defaultValue;
        var record = new T();
        ReadOnto(id, Preferences.GetString(id), record);
        return record;
    }

    /// <summary>Overlay the stored text onto value: named fields take the stored value, others keep theirs, unknown members are ignored.</summary>
    public static T Override<T>(string id, T value) where T : class
    {
        if (Preferences.HasKey(id)) ReadOnto(id, Preferences.GetString(id), value);
        return value;
    }

    /// <summary>
    /// Fills target from the stored text, changing nothing in the store and logging nothing: true when a record is
    /// stored and all of it was readable (for a look ahead; the real load still reports and keeps aside what is not).
    /// </summary>
    public static bool TryPeek<T>(string id, T target) where T : class =>
        Preferences.HasKey(id) && Populate(Preferences.GetString(id), target) is null;

    static void ReadOnto<T>(string id, string text, T target) where T : class
    {
        var problem = Populate(text, target);
        if (problem is null) return;
        var aside = KeepAside(id, text);
        Log.Error($"Stored record '{Log.Clean(id)}' could not be read ({problem}); kept it as '{Log.Clean(aside)}' and used defaults for what was unreadable");
    }

    /// <summary>Fills what it can; returns a short reason (without any stored text) when something was unreadable.</summary>
    internal static string? Populate<T>(string text, T target) where T : class
    {
        if (text.Length > MaxStoredLength) return "too long";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException) { return "not valid JSON"; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            var bad = new List<string>();
            foreach (var member in Options.GetTypeInfo(target.GetType()).Properties)
            {
                if (member.Set is null || !doc.RootElement.TryGetProperty(member.Name, out var element)) continue;
                try { member.Set(target, element.Deserialize(Options.GetTypeInfo(member.PropertyType))); }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
                {
                    bad.Add(member.Name);
                }
            }
            return bad.Count == 0 ? null : "wrong value for " + string.Join(", ", bad);
        }
    }

    static string KeepAside(string id, string text)
    {
        // the host's clock, so a run with a fake one repeats
        var stamp = Time.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var key = id + ".corrupt-" + stamp;
        for (int n = 2; Preferences.HasKey(key); n++) key = id + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        Preferences.SetString(key, text);
        return key;
    }
}

/// <summary>The types of the stored records.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerData))]
internal sealed partial class SaveJsonContext : JsonSerializerContext;
