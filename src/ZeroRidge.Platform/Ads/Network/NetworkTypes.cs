using System.Globalization;

namespace ZeroRidge.Platform.Ads.Network;

/// <summary>How requests are to be treated for children's privacy.</summary>
public enum ChildDirectedTag { Unspecified, ChildDirected, NotChildDirected }

/// <summary>Settings every request of the SDK carries.</summary>
public sealed class RequestSettings
{
    public ChildDirectedTag ChildDirected { get; set; } = ChildDirectedTag.Unspecified;
    public override string ToString() => "child-directed " + ChildDirected;
}

/// <summary>One ad request with its extras (for example "npa" = "1" for non-personalised ads).</summary>
public sealed class AdQuery
{
    readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, string> Extras => extras;

    public AdQuery AddExtra(string key, string value)
    {
        if (!string.IsNullOrEmpty(key)) extras[key] = value ?? "";
        return this;
    }

    /// <summary>The request asks for non-personalised ads ("npa" = "1").</summary>
    public bool NonPersonalised => extras.TryGetValue("npa", out var v) && v == "1";

    public override string ToString() => extras.Count == 0 ? "{}" : "{" + string.Join(", ", extras.Select(kv => kv.Key + "=" + kv.Value)) + "}";
}

/// <summary>Which size a banner slot has, in density units.</summary>
public sealed class SlotSize
{
    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    public bool Adaptive { get; }

    SlotSize(int w, int h, string name, bool adaptive) { Width = w; Height = h; Name = name; Adaptive = adaptive; }

    /// <summary>Width of the standard banner, the usual width for adaptive banners.</summary>
    public const int StandardBannerWidth = 320;
    public static SlotSize Banner { get; } = new(320, 50, "banner", false);
    public static SlotSize MediumRectangle { get; } = new(300, 250, "medium rectangle", false);

    /// <summary>An anchored adaptive banner for a width: its height grows with the width, within 50 to 90.</summary>
    public static SlotSize AnchoredAdaptive(int width)
    {
        width = Math.Clamp(width, 50, 4096);
        return new SlotSize(width, Math.Clamp((int)MathF.Round(width * 0.15f), 50, 90), "anchored adaptive", true);
    }

    public override string ToString() => Name + " " + Width + "x" + Height;
}

/// <summary>Where a banner slot sits; the numbers are the positions the game's settings store.</summary>
public enum SlotPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>What a served ad earned, in micros of a currency (1 000 000 micros = 1 unit).</summary>
public sealed record PaidValue(string CurrencyCode, long ValueMicros, string Precision)
{
    public override string ToString() => ValueMicros.ToString(CultureInfo.InvariantCulture) + " micros " + CurrencyCode + " (" + Precision + ")";
}

/// <summary>What a rewarded ad pays.</summary>
public sealed record NetworkReward(string Type, double Amount);

/// <summary>Facts about the response that filled a request.</summary>
public sealed class ResponseDetails
{
    public string ResponseId { get; init; } = "";
    public string AdapterName { get; init; } = "";
    public int LatencyMillis { get; init; }
    public bool TestUnit { get; init; }
    public bool NonPersonalised { get; init; }

    public override string ToString() =>
        "{ response " + ResponseId + ", adapter " + AdapterName + ", latency " + LatencyMillis.ToString(CultureInfo.InvariantCulture) + " ms, " +
        (TestUnit ? "test unit" : "non-test unit") + (NonPersonalised ? ", non-personalised" : "") + " }";
}

/// <summary>The start-up result: each simulated adapter and whether it is ready.</summary>
public sealed class StartStatus
{
    public IReadOnlyDictionary<string, string> Adapters { get; init; } = new Dictionary<string, string>();
}

public enum AppState { Foreground, Background }
