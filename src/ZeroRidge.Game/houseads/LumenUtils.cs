using System.Globalization;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>The house ads' small helpers: the seeded shuffle of the rotation lists and the rating the ads show.</summary>
public static class LumenUtils
{
    /// <summary>Fisher–Yates with its own generator: the same seed always gives the same order, whatever else drew numbers.</summary>
    public static void Shuffle<T>(IList<T> list, int seed)
    {
        var random = new RandomSource(seed);
        int count = list.Count;
        for (int i = 0; i < count; i++) Swap(list, i, random.Range(i, count));
    }

    public static void Swap<T>(IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);

    /// <summary>The filled share of the rating stars, in [0.85, 0.95]. No rating data comes from the backend.</summary>
    public static float GetAppRatingFill() => World.Current.Random.Range(0.85f, 0.95f);

    /// <summary>A rating count such as "(45.3K)": a random count in [1000, 100000) in thousands, truncated to one decimal.</summary>
    public static string GetAppRatingValue()
    {
        int count = World.Current.Random.Range(1000, 100000);
        return ratingTexts[count / 100];
    }

    // Every text there can be, by tenths of thousands (10 to 999), made once: an ad refreshed every few seconds
    // then allocates none for its rating.
    static readonly string[] ratingTexts = Enumerable.Range(0, 1000)
        .Select(tenths => string.Format(CultureInfo.InvariantCulture, "({0:0.0}K)", tenths / 10.0)).ToArray();
}
