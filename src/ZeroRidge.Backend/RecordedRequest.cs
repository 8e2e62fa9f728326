namespace ZeroRidge.Backend;

/// <summary>
/// One request as the backend received it, for tests that check what the game sends. Form fields keep their
/// order; the signature's value is never kept, only whether it matched a project.
/// </summary>
public sealed record RecordedRequest
{
    public const string MaskedValue = "***";

    public required string Method { get; init; }
    /// <summary>The path after doubled slashes are folded, as routed.</summary>
    public required string Path { get; init; }
    public required string Query { get; init; }
    /// <summary>Form fields in arrival order; the "Signature" value reads <see cref="MaskedValue"/>.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Fields { get; init; }
    /// <summary>Null when no "Signature" field came; otherwise whether it belongs to a known project.</summary>
    public bool? SignatureValid { get; init; }
    public required int Status { get; init; }
    /// <summary>"ok" or the error the reply carried ("Sorry", "Invalid Signature", "No Data", …).</summary>
    public required string Outcome { get; init; }

    /// <summary>The field names in arrival order.</summary>
    public IReadOnlyList<string> FieldNames
    {
        get
        {
            var names = new string[Fields.Count];
            for (var i = 0; i < names.Length; i++) names[i] = Fields[i].Key;
            return names;
        }
    }

    /// <summary>A field's value as received (masked for the signature), or null when it did not come.</summary>
    public string? Field(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Key == name) return field.Value;
        }
        return null;
    }
}
