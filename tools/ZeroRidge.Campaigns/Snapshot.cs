using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZeroRidge.Campaigns;

/// <summary>
/// A settings object as text, to tell whether a rejected reply changed anything. Engine resources (textures,
/// clips) are compared by being there or not: only the backend's data is in question.
/// </summary>
public static class Snapshot
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new ResourceAsPresence() },
    };

    public static string Of(object settings) => JsonSerializer.Serialize(settings, settings.GetType(), options);

    /// <summary>The first character where two snapshots part, with a little context, for a failure line.</summary>
    public static string Difference(string before, string after)
    {
        int i = 0;
        while (i < before.Length && i < after.Length && before[i] == after[i]) i++;
        int from = Math.Max(0, i - 40);
        static string Cut(string s, int from) => s.Length <= from ? "" : s.Substring(from, Math.Min(120, s.Length - from));
        return $"before …{Cut(before, from)}… after …{Cut(after, from)}…";
    }

    sealed class ResourceAsPresence : JsonConverterFactory
    {
        public override bool CanConvert(Type t) => t.Namespace == "ZeroRidge.Engine" && t.IsClass;
        public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o)
            => (JsonConverter)Activator.CreateInstance(typeof(Presence<>).MakeGenericType(t))!;
    }

    sealed class Presence<T> : JsonConverter<T> where T : class
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => throw new NotSupportedException();
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue("resource");
    }
}
