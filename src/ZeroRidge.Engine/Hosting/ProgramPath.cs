namespace ZeroRidge.Engine;

/// <summary>Finds a desktop helper program (the URL opener, the notifier) the way a shell would, minus its traps.</summary>
public static class ProgramPath
{
    /// <summary>
    /// The full path of <paramref name="program"/> in the first absolute folder of PATH that has it, or null.
    /// Relative PATH entries (".", an empty entry) are skipped: they would run whatever sits in the working folder.
    /// </summary>
    public static string? Find(string program, string? pathVariable = null)
    {
        if (string.IsNullOrEmpty(program) || program.Contains('/') || program.Contains('\\')) return null;
        var path = pathVariable ?? Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            try
            {
                var p = Path.Combine(dir, program);
                if (File.Exists(p)) return p;
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException) { /* a malformed PATH entry: skip it */ }
        }
        return null;
    }
}
