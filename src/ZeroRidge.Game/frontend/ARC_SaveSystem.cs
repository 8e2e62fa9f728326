using System.Security.Cryptography;
using System.Text;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Writes <see cref="SaveData.Instance"/> to "SavedGame.json" in the data folder and reads it back, with a
/// SHA-256 digest of the progress fields inside the file: a file whose progress no longer matches its digest
/// was edited by hand and the progress is reset.
///
/// A save never overwrites the file in place (<see cref="AtomicFile"/>): the current file becomes the previous
/// good copy beside it and the new one is renamed into place, so a crash, a full disk or a power cut leaves the
/// old or the new save whole. A file whose content is damaged falls back to the previous good copy before
/// anything is reset. A file that cannot be read at all (permissions, an I/O error) is not damaged: it is left
/// as it is and the run plays on the record in memory without writing over it.
/// </summary>
public static class ARC_SaveSystem
{
    public const string FileName = "SavedGame.json";
    public const string PreviousFileName = "SavedGame.json.bak";
    public const string TemporaryFileName = "SavedGame.json.tmp";
    public const string ModificationWarning = "Save file modification detected, Resetting your progress !";

    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>What this run knows about its save file: whether writing is held back, and the last failure logged.</summary>
    sealed class State
    {
        public string? ReadProblem;
        public bool HoldNoticeLogged;
        public string? LastWriteProblem;
    }

    static readonly WorldLocal<State> state = new(() => new State());

    public static string GetSavePath() => Path.Combine(World.Current.Application.PersistentDataPath, FileName);

    /// <summary>The previous good save, kept beside the file.</summary>
    public static string GetPreviousSavePath() => Path.Combine(World.Current.Application.PersistentDataPath, PreviousFileName);

    static string TemporaryPath() => AtomicFile.TemporaryPathFor(GetSavePath());

    /// <summary>True when the file could not be read at start-up; the run then writes nothing over it.</summary>
    public static bool IsWritingHeld => state.Value.ReadProblem != null;

    /// <summary>The pretty JSON of the digest record built from the current instance.</summary>
    public static string SaveObjectJSON() => SaveJson.Write(SaveObjectCreator.CreateSaveObject());

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="text"/>, as 64 lower-case hexadecimal digits.</summary>
    public static string HashGenerator(string text) => Convert.ToHexStringLower(SHA256.HashData(utf8.GetBytes(text)));

    static string DigestOf(SaveData d) => HashGenerator(SaveJson.Write(SaveObjectCreator.CreateSaveObject(d)));

    /// <summary>Stores the digest in the instance and writes it. A failed or refused write is logged once per cause and the previous save stays.</summary>
    public static void SaveProgress() => TrySave();

    static bool TrySave()
    {
        var data = SaveData.Instance ??= new SaveData();
        var st = state.Value;
        if (st.ReadProblem != null)
        {
            if (!st.HoldNoticeLogged)
            {
                st.HoldNoticeLogged = true;
                World.Current.Log.Error("Game save file is not written this run: it could not be read at start-up, and writing now would replace the progress in it.");
            }
            return false;
        }
        data.hashOfSaveData = DigestOf(data);
        var bytes = utf8.GetBytes(SaveJson.Write(data, withDesktopSettings: true));
        // The writer refuses what the loader would refuse, or the next start would find the file unusable.
        if (SaveJson.Refuses(data, bytes.Length) is { } refusal) { WriteFailed(refusal); return false; }
        return WriteFile(bytes, keepPrevious: true);
    }

    /// <summary>Reads the save file into the instance, or creates it on the first launch.</summary>
    public static void LoadProgress()
    {
        var data = SaveData.Instance ??= new SaveData();
        var path = GetSavePath();
        var log = World.Current.Log;
        var read = TryRead(path, data, out var problem);
        switch (read)
        {
            case ReadResult.Read:
                state.Value.ReadProblem = null;
                if (!string.Equals(DigestOf(data), data.hashOfSaveData, StringComparison.Ordinal))
                {
                    ResetProgress();
                    log.Warning(ModificationWarning);
                }
                SaveJson.ClampSettings(SaveData.Instance!, log);
                SharedUtils.ShowMessage_ARC("Game save file successfully loaded from: " + path);
                return;

            case ReadResult.Unreadable:
                HoldWriting(problem);
                return;

            case ReadResult.Damaged:
                switch (TryRestorePrevious(out var why))
                {
                    case ReadResult.Read:
                        log.Warning($"Game save file is damaged ({problem}); restored the previous good copy.");
                        SharedUtils.ShowMessage_ARC("Game save file successfully loaded from: " + path);
                        return;
                    case ReadResult.Unreadable:
                        HoldWriting($"it is damaged ({problem}) and its previous copy {why}");
                        return;
                    default:
                        log.Warning($"Game save file is damaged ({problem}) and {why}; resetting your progress !");
                        if (ResetProgress()) SharedUtils.ShowMessage_ARC("Game save file successfully loaded from: " + path);
                        return;
                }

            default: // missing
                if (DiskHas(GetPreviousSavePath()))
                {
                    // No file but a previous copy: a save was cut off between its two renames.
                    switch (TryRestorePrevious(out var whyPrevious))
                    {
                        case ReadResult.Read:
                            log.Warning("Game save file was missing; restored the previous good copy.");
                            SharedUtils.ShowMessage_ARC("Game save file successfully loaded from: " + path);
                            return;
                        case ReadResult.Unreadable:
                            HoldWriting($"it is missing and its previous copy {whyPrevious}");
                            return;
                        default:
                            SaveData.Instance = new SaveData();
                            log.Warning($"Game save file was missing and {whyPrevious}; your progress was reset to a fresh start.");
                            break;
                    }
                }
                if (TrySave()) SharedUtils.ShowMessage_ARC("Game save file successfully created at: " + path);
                return;
        }
    }

    /// <summary>Deletes the save file and its previous copy, if they exist; the in-memory record stays.</summary>
    public static void DeleteProgress()
    {
        var fs = AtomicFile.FileSystem;
        foreach (var file in new[] { GetSavePath(), GetPreviousSavePath(), TemporaryPath() })
        {
            try { if (fs.FileExists(file)) fs.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Current.Log.Error($"Game save file '{Path.GetFileName(file)}' could not be deleted: {e.Message}");
            }
        }
    }

    // A fresh record, no file, then a fresh file.
    static bool ResetProgress()
    {
        SaveData.Instance = new SaveData();
        DeleteProgress();
        return TrySave();
    }

    static void HoldWriting(string problem)
    {
        var st = state.Value;
        st.ReadProblem = problem;
        World.Current.Log.Error($"Game save file cannot be read ({problem}); it is left as it is and this run plays on the progress in memory.");
    }

    enum ReadResult { Read, Missing, Unreadable, Damaged }

    static bool DiskHas(string path)
    {
        try { return AtomicFile.FileSystem.FileExists(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // Unreadable is the disk's fault (the content was never seen); Damaged is the content's.
    static ReadResult TryRead(string path, SaveData into, out string problem)
    {
        var fs = AtomicFile.FileSystem;
        byte[] bytes;
        try
        {
            if (!fs.FileExists(path)) { problem = "there is no file"; return ReadResult.Missing; }
            long length = fs.FileLength(path);
            if (length > SaveJson.MaxFileBytes) { problem = $"it is larger than {SaveJson.MaxFileBytes} bytes"; return ReadResult.Damaged; }
            bytes = fs.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
            return ReadResult.Unreadable;
        }
        return SaveJson.TryOverwrite(bytes, into, out problem) ? ReadResult.Read : ReadResult.Damaged;
    }

    /// <summary>Takes the previous good copy when it parses and verifies, and puts it back in place as the save file.</summary>
    static ReadResult TryRestorePrevious(out string why)
    {
        var data = SaveData.Instance ??= new SaveData();
        var candidate = data.Clone();
        switch (TryRead(GetPreviousSavePath(), candidate, out var problem))
        {
            case ReadResult.Missing: why = "there is no previous copy"; return ReadResult.Missing;
            case ReadResult.Unreadable: why = problem.Replace("it cannot", "cannot", StringComparison.Ordinal); return ReadResult.Unreadable;
            case ReadResult.Damaged: why = "the previous copy is damaged too (" + problem + ")"; return ReadResult.Damaged;
        }
        if (!string.Equals(DigestOf(candidate), candidate.hashOfSaveData, StringComparison.Ordinal)) { why = "the previous copy does not verify"; return ReadResult.Damaged; }
        data.CopyFrom(candidate);
        SaveJson.ClampSettings(data, World.Current.Log);
        // The damaged file is replaced, not kept: the previous copy stays the good one.
        WriteFile(utf8.GetBytes(SaveJson.Write(data, withDesktopSettings: true)), keepPrevious: false);
        why = "";
        return ReadResult.Read;
    }

    static bool WriteFile(byte[] bytes, bool keepPrevious)
    {
        try
        {
            AtomicFile.WriteAllBytes(GetSavePath(), bytes, keepPrevious ? GetPreviousSavePath() : null);
            state.Value.LastWriteProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed($"could not be written ({e.Message})");
            return false;
        }
    }

    // One line per cause: a full disk fails every save the same way, and the log should say so once.
    static void WriteFailed(string what)
    {
        var st = state.Value;
        if (st.LastWriteProblem == what) return;
        st.LastWriteProblem = what;
        var kept = DiskHas(GetSavePath()) ? "the last good save is kept" : "there is no save on disk yet";
        World.Current.Log.Error($"Game save file {what}; {kept}.");
    }
}
