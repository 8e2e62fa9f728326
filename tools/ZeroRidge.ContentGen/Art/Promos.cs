namespace ZeroRidge.ContentGen.Art;
public static class Promos { public static IEnumerable<(string Path, Func<byte[]> Make)> All() { yield break; } }
