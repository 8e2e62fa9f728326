using System.Text.Json;
using System.Text.Json.Serialization;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Loads a settings asset from the built-in resources: a JSON file at the resource path, or an object of the
/// asset's type registered there. A missing, unreadable or foreign asset gives a fresh instance and one log line.
/// </summary>
internal static class SettingsAsset
{
    // Authored by hand: comments and trailing commas are fine, names are exact, enumerations by member name.
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true), new ResourceReferenceConverter<Texture>(t => t.Name), new ResourceReferenceConverter<VideoClip>(v => v.Name) },
    };

    public static T Load<T>(string path) where T : class, new()
    {
        var world = World.Current;
        var text = world.Resources.TryLoad<TextAsset>(path);
        if (text != null)
        {
            string reason;
            try
            {
                if (JsonSerializer.Deserialize<T>(text.Text, Options) is T loaded) return loaded;
                reason = "it holds null";
            }
            catch (JsonException e) { reason = e.LineNumber is long line ? $"not valid at line {line + 1}: {FirstLine(e.Message)}" : FirstLine(e.Message); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
            {
                reason = FirstLine(e.Message);
            }
            world.Log.Warning($"Settings asset '{path}' is unreadable ({reason}); using the defaults.");
            return new T();
        }
        if (world.Resources.TryLoad<T>(path) is T registered) return registered;
        world.Log.Warning(world.Resources.Exists(path)
            ? $"Settings asset '{path}' is not a settings asset of its kind; using the defaults."
            : $"Settings asset '{path}' was not found among the built-in resources; using the defaults.");
        return new T();
    }

    static string FirstLine(string message)
    {
        int nl = message.IndexOfAny(new[] { '\r', '\n' });
        var s = nl < 0 ? message : message[..nl];
        return s.Length > 200 ? s[..200] : s;
    }
}

/// <summary>A texture or clip in an asset is written as its resource path; a path that finds nothing reads as none.</summary>
internal sealed class ResourceReferenceConverter<T>(Func<T, string> nameOf) : JsonConverter<T> where T : class
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"a {typeof(T).Name} is named by its resource path");
        var path = reader.GetString();
        return string.IsNullOrWhiteSpace(path) ? null : World.Current.Resources.TryLoad<T>(path);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(nameOf(value));
}
