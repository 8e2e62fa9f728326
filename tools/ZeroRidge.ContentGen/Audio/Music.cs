namespace ZeroRidge.ContentGen.Audio;
public static class Music { public static IEnumerable<(string Path, Func<byte[]> Make)> All() { yield break; } }
