using System.Security.Cryptography;
using System.Text;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Writes <see cref="SaveData.Instance"/> to "SavedGame.json" in the data folder and reads it back, with a
/// SHA-256 digest of the progress fields inside the file: a file whose progress no longer matches its digest
/// was edited by hand and the progress is reset.
///
/// A save never overwrites the file in place: the new text goes to a temporary file that is flushed to disk,
/// the current file becomes the previous good copy beside it, and the temporary file is renamed into place. A
/// crash or a full disk at any instant leaves either the old or the new save whole. A file that is not valid
/// JSON on load falls back to the previous good copy before anything is reset.
/// </summary>
public static class ARC_SaveSystem
{
    public const string FileName = "SavedGame.json";
    public const string PreviousFileName = "SavedGame.json.bak";
    public const string TemporaryFileName = "SavedGame.json.tmp";
    public const string ModificationWarning = "Save file modification detected, Resetting your progress !";

    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string GetSavePath() => Path.Combine(World.Current.Application.PersistentDataPath, FileName);

    /// <summary>The previous good save, kept beside the file.</summary>
    public static string GetPreviousSavePath() => Path.Combine(World.Current.Application.PersistentDataPath, PreviousFileName);

    static string TemporaryPath() => Path.Combine(World.Current.Application.PersistentDataPath, TemporaryFileName);

    /// <summary>The pretty JSON of the digest record built from the current instance.</summary>
    public static string SaveObjectJSON() => SaveJson.Write(SaveObjectCreator.CreateSaveObject());

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="text"/>, as 64 lower-case hexadecimal digits.</summary>
    public static string HashGenerator(string text) => Convert.ToHexStringLower(SHA256.HashData(utf8.GetBytes(text)));

    static string DigestOf(SaveData d) => HashGenerator(SaveJson.Write(SaveObjectCreator.CreateSaveObject(d)));

    /// <summary>Stores the digest in the instance and writes it. A failed write is logged and the previous save stays.</summary>
    public static void SaveProgress()
    {
        var data = SaveData.Instance ??= new SaveData();
        data.hashOfSaveData = DigestOf(data);
        var bytes = utf8.GetBytes(SaveJson.Write(data));
        WriteFile(bytes, keepPrevious: true);
    }

    /// <summary>Reads the save file into the instance, or creates it on the first launch.</summary>
    public static void LoadProgress()
    {
        var data = SaveData.Instance ??= new SaveData();
        var path = GetSavePath();
        if (File.Exists(path))
        {
            if (TryRead(path, data, out var problem))
            {
                if (!string.Equals(DigestOf(data), data.hashOfSaveData, StringComparison.Ordinal))
                {
                    ResetProgress();
                    World.Current.Log.Warning(ModificationWarning);
                }
            }
            else if (TryRestorePrevious(out var why))
            {
                World.Current.Log.Warning($"Game save file is damaged ({problem}); restored the previous good copy.");
            }
            else
            {
                ResetProgress();
                World.Current.Log.Warning($"Game save file is damaged ({problem}) and {why}; resetting your progress !");
            }
            SharedUtils.ShowMessage_ARC("Game save file successfully loaded from: " + path);
            return;
        }

        // No file but a previous copy: a save was cut off between its two renames.
        if (File.Exists(GetPreviousSavePath()) && TryRestorePrevious(out _))
        {
            World.Current.Log.Warning("Game save file was missing; restored the previous good copy.");
            SharedUtils.ShowMessage_ARC("Game save file successfully loaded from: " + path);
            return;
        }

        SaveProgress();
        SharedUtils.ShowMessage_ARC("Game save file successfully created at: " + path);
    }

    /// <summary>Deletes the save file and its previous copy, if they exist; the in-memory record stays.</summary>
    public static void DeleteProgress()
    {
        foreach (var file in new[] { GetSavePath(), GetPreviousSavePath(), TemporaryPath() })
        {
            try { if (File.Exists(file)) File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Current.Log.Error($"Game save file '{Path.GetFileName(file)}' could not be deleted: {e.Message}");
            }
        }
    }

    // A fresh record, no file, then a fresh file.
    static void ResetProgress()
    {
        SaveData.Instance = new SaveData();
        DeleteProgress();
        SaveProgress();
    }

    static bool TryRead(string path, SaveData into, out string problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > SaveJson.MaxFileBytes) { problem = $"it is larger than {SaveJson.MaxFileBytes} bytes"; return false; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
            return false;
        }
        return SaveJson.TryOverwrite(bytes, into, out problem);
    }

    /// <summary>Takes the previous good copy when it parses and verifies, and puts it back in place as the save file.</summary>
    static bool TryRestorePrevious(out string why)
    {
        var previous = GetPreviousSavePath();
        if (!File.Exists(previous)) { why = "there is no previous copy"; return false; }
        var data = SaveData.Instance ??= new SaveData();
        var candidate = data.Clone();
        if (!TryRead(previous, candidate, out var problem)) { why = "the previous copy is damaged too (" + problem + ")"; return false; }
        if (!string.Equals(DigestOf(candidate), candidate.hashOfSaveData, StringComparison.Ordinal)) { why = "the previous copy does not verify"; return false; }
        data.CopyFrom(candidate);
        // The damaged file is replaced, not kept: the previous copy stays the good one.
        WriteFile(utf8.GetBytes(SaveJson.Write(data)), keepPrevious: false);
        why = "";
        return true;
    }

    static void WriteFile(byte[] bytes, bool keepPrevious)
    {
        var path = GetSavePath();
        var tmp = TemporaryPath();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // Between these two renames there is no save file, only the previous copy and the new one; loading
            // then takes the previous copy.
            if (keepPrevious && File.Exists(path)) File.Move(path, GetPreviousSavePath(), overwrite: true);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { } // best effort
            World.Current.Log.Error($"Game save file could not be written ({e.Message}); the last good save is kept.");
        }
    }
}
