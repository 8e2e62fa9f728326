using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The project identity shared by the kit, the mediation layer and the house-ad system, and their log and
/// reply-error functions. The fields are process-wide for the game but belong to the running world, so two
/// headless worlds never see each other's identity. The kit publishes its settings here at boot.
/// </summary>
public static class SharedUtils
{
    public const string ArcPrefix = "ArcFrame: ";
    public const string SyPrefix = "Tollgate: ";

    sealed class Identity
    {
        public int ProjectID = 37;
        public string Signature = "";
        public bool EnableLogs = true;
        public bool TestAds = true;
        public Brands Brand = Brands.Amberline;
        public Platforms Platform = Platforms.Google;
        public ProjectCategory Category = ProjectCategory.Action;
        public Orientation GameOrientation = Orientation.Landscape;
        /// <summary>Every signature this run has sent or published, so an echo of any of them is masked.</summary>
        public readonly List<string> Known = new();
    }

    static readonly WorldLocal<Identity> identity = new(() => new Identity());

    public static int ProjectID { get => identity.Value.ProjectID; set => identity.Value.ProjectID = value; }

    /// <summary>The backend signature: a credential. It goes into requests and nowhere else.</summary>
    public static string Signature
    {
        get => identity.Value.Signature;
        set { identity.Value.Signature = value ?? ""; RememberSignature(value); }
    }

    /// <summary>Shortest text treated as a signature to mask; anything shorter would mask ordinary words.</summary>
    public const int MinMaskedLength = 8;

    /// <summary>Keeps a signature the game sends or holds, so logs mask it whatever order boot ran in.</summary>
    public static void RememberSignature(string? signature)
    {
        if (signature == null || signature.Length < MinMaskedLength || World.CurrentOrNull == null) return;
        var known = identity.Value.Known;
        if (!known.Contains(signature)) known.Add(signature);
    }

    public static bool EnableLogs { get => identity.Value.EnableLogs; set => identity.Value.EnableLogs = value; }
    public static bool TestAds { get => identity.Value.TestAds; set => identity.Value.TestAds = value; }
    public static Brands Brand { get => identity.Value.Brand; set => identity.Value.Brand = value; }
    public static Platforms Platform { get => identity.Value.Platform; set => identity.Value.Platform = value; }
    public static ProjectCategory Category { get => identity.Value.Category; set => identity.Value.Category = value; }
    public static Orientation GameOrientation { get => identity.Value.GameOrientation; set => identity.Value.GameOrientation = value; }

    // ---------------------------------------------------------------- log functions

    // All three levels are ordinary information lines, written only while logs are on.
    public static void ShowMessage_ARC(string? text) => Write(ArcPrefix, text);
    public static void ShowWarning_ARC(string? text) => Write(ArcPrefix, text);
    public static void ShowError_ARC(string? text) => Write(ArcPrefix, text);
    public static void ShowMessage_SY(string? text) => Write(SyPrefix, text);
    public static void ShowWarning_SY(string? text) => Write(SyPrefix, text);
    public static void ShowError_SY(string? text) => Write(SyPrefix, text);

    /// <summary>Whether a line written now would be kept: a caller can skip making a line that would be dropped.</summary>
    public static bool LogsOn => World.CurrentOrNull is { } w && identity.Value.EnableLogs && w.Log.MinimumLevel <= LogLevel.Info;

    static void Write(string prefix, string? text)
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        var id = identity.Value;
        if (!id.EnableLogs) return;
        world.Log.Info(prefix + MaskSignature(text ?? "", id.Signature));
    }

    /// <summary>
    /// Replaces every signature the game knows (the published one, those of both settings assets, every one a
    /// request carried, and <paramref name="signature"/>) wherever it appears in a text bound for a log, an
    /// exception or a screen: replies and transport messages are outside text and might echo what was sent.
    /// </summary>
    public static string MaskSignature(string text, string? signature = null)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var all = new List<string>(4);
        Add(all, signature);
        if (World.CurrentOrNull != null)
        {
            var id = identity.Value;
            Add(all, id.Signature);
            Add(all, ARCSettings.LoadedSignature);
            Add(all, SYSettings.LoadedSignature);
            foreach (var k in id.Known) Add(all, k);
        }
        // Longest first, so a signature that contains another is masked whole.
        all.Sort((a, b) => b.Length.CompareTo(a.Length));
        foreach (var s in all)
            if (text.Length >= s.Length && text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, "***", StringComparison.Ordinal);
        return text;
    }

    static void Add(List<string> list, string? s)
    {
        if (s != null && s.Length >= MinMaskedLength && !list.Contains(s)) list.Add(s);
    }

    // ---------------------------------------------------------------- reply tests

    /// <summary>The reply, lower-cased, contains "failed", "sorry", "invalid" or "mismatch".</summary>
    public static bool HasError_SY(string? reply) => HasError(reply, ignoreFailed: false);

    /// <summary>As <see cref="HasError_SY"/>, except that "failed" is not tested when <paramref name="ignoreFailed"/> is true.</summary>
    public static bool HasError_ARC(string? reply, bool ignoreFailed) => HasError(reply, ignoreFailed);

    static bool HasError(string? reply, bool ignoreFailed)
    {
        if (string.IsNullOrEmpty(reply)) return false;
        // Invariant lower-casing: under a Turkish culture "INVALID" would not lower to "invalid".
        var lower = reply.ToLowerInvariant();
        return (!ignoreFailed && lower.Contains("failed", StringComparison.Ordinal))
            || lower.Contains("sorry", StringComparison.Ordinal)
            || lower.Contains("invalid", StringComparison.Ordinal)
            || lower.Contains("mismatch", StringComparison.Ordinal);
    }
}
