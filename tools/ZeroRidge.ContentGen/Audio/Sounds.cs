namespace ZeroRidge.ContentGen.Audio;
public static class Sounds { public static IEnumerable<(string Path, Func<byte[]> Make)> All() { yield break; } }
