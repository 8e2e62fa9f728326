namespace ZeroRidge.ContentGen.Art;
public static class Videos { public static IEnumerable<(string Path, Func<byte[]> Make)> All() { yield break; } }
