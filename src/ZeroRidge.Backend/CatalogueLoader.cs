using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZeroRidge.Backend;

/// <summary>
/// Reads a data folder into a <see cref="Catalogue"/>. A bad file or record costs one problem line and is left
/// out; the rest of the catalogue still serves.
/// </summary>
internal static class CatalogueLoader
{
    public const string ProjectsFileName = "projects.json";
    public const string BrandsFileName = "brands.json";
    public const string PromosFileName = "promos.json";
    public const string FaultsFileName = "faults.json";
    public const string MediaFolderName = "media";

    private const long MaxDataFileBytes = 4 * 1024 * 1024;

    internal static readonly JsonSerializerOptions ReadOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key would otherwise be dropped without a word.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    internal static readonly JsonWriterOptions WriteOptions = new()
    {
        // Replies go to a game's JSON reader, not into a page: keep text as written.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static Catalogue Load(string dataDir)
    {
        var problems = new List<string>();
        var fullDir = Path.GetFullPath(dataDir);
        var source = ReadFolder(fullDir, problems);
        return Build(source, fullDir, problems);
    }

    /// <summary>The catalogue files of a data folder as written; what cannot be read is a problem line and left empty.</summary>
    public static CatalogueSource ReadFolder(string fullDir, List<string> problems)
    {
        if (!Directory.Exists(fullDir)) problems.Add($"data folder {fullDir} does not exist; serving an empty catalogue");
        return new CatalogueSource
        {
            Projects = ReadJson<ProjectsFile>(Path.Combine(fullDir, ProjectsFileName), required: true, problems) ?? new ProjectsFile(),
            Brands = ReadJson<BrandsFile>(Path.Combine(fullDir, BrandsFileName), required: true, problems) ?? new BrandsFile(),
            Promos = ReadJson<PromosFile>(Path.Combine(fullDir, PromosFileName), required: false, problems) ?? new PromosFile(),
        };
    }

    /// <summary>Checks and renders a catalogue, wherever it was kept; <paramref name="problems"/> gains a line per fault.</summary>
    public static Catalogue Build(CatalogueSource source, string fullDir, List<string> problems)
    {
        var mediaDir = Path.Combine(fullDir, MediaFolderName);

        var promoted = LoadPromos(source.Promos, mediaDir, problems, out var mediaFiles, out var promosInOrder);
        var brands = LoadBrands(source.Brands, problems);
        var projectsFile = source.Projects;

        var projects = new List<Project>();
        var byId = new Dictionary<int, Project>();
        var entries = projectsFile.Projects ?? [];
        for (var i = 0; i < entries.Count; i++)
        {
            var project = BuildProject(entries[i], $"{ProjectsFileName}: Projects[{i}]", promoted, promosInOrder, problems);
            if (project is null) continue;
            if (!byId.TryAdd(project.Id, project))
            {
                problems.Add($"{ProjectsFileName}: Projects[{i}]: project id {project.Id} appears twice; the later one is left out");
                continue;
            }
            projects.Add(project);
        }

        var region = projectsFile.RegionProject;
        if (region is { } r && !byId.ContainsKey(r))
        {
            problems.Add($"{ProjectsFileName}: RegionProject {r} is not a project; the first project answers instead");
            region = null;
        }

        byte[]? baseReply = null;
        if (projectsFile.HouseAdBase is { } houseAdBase)
        {
            if (IsWebLink(houseAdBase)) baseReply = Encoding.UTF8.GetBytes(houseAdBase.EndsWith('/') ? houseAdBase : houseAdBase + "/");
            else problems.Add($"{ProjectsFileName}: HouseAdBase must be an absolute http or https link; this backend's own address is given instead");
        }

        return new Catalogue
        {
            HouseAdBaseReply = baseReply,
            DataDir = fullDir,
            MediaDir = mediaDir,
            Projects = projects,
            ProjectsById = byId,
            RegionProject = region,
            BrandReplies = brands,
            PromotedById = promoted,
            MediaFiles = mediaFiles,
            Problems = problems,
        };
    }

    private static readonly JsonSerializerOptions ExportOptions = new()
    {
        WriteIndented = true,
        // Absent and null mean the same to the reader ("CrossPromo" absent is every project), so nulls are left out.
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes a catalogue as the data folder's three files, each replaced whole so a reader never sees half of one.</summary>
    public static void WriteFolder(CatalogueSource source, string dir)
    {
        Directory.CreateDirectory(dir);
        Write(ProjectsFileName, source.Projects);
        Write(BrandsFileName, source.Brands);
        Write(PromosFileName, source.Promos);

        void Write<T>(string name, T value)
        {
            var path = Path.Combine(dir, name);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(value, ExportOptions));
            File.Move(temp, path, overwrite: true);
        }
    }

    internal static T? ReadJson<T>(string path, bool required, List<string> problems) where T : class
    {
        var name = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (required) problems.Add($"{name} is missing from the data folder");
                return null;
            }
            if (info.Length > MaxDataFileBytes)
            {
                problems.Add($"{name} is larger than {MaxDataFileBytes / (1024 * 1024)} MB and is not read");
                return null;
            }
            using var stream = info.OpenRead();
            return JsonSerializer.Deserialize<T>(stream, ReadOptions);
        }
        catch (JsonException e)
        {
            problems.Add($"{name} is not valid: {e.Message}");
        }
        catch (IOException e)
        {
            problems.Add($"{name} cannot be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            problems.Add($"{name} cannot be read: {e.Message}");
        }
        return null;
    }

    private static Dictionary<string, byte[]> LoadBrands(BrandsFile file, List<string> problems)
    {
        var replies = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var entries = file.Brands ?? [];
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var where = $"{BrandsFileName}: Brands[{i}]";
            if (entry.Brand is null || !Names.Contains(Names.Brands, entry.Brand))
            {
                problems.Add($"{where}: Brand is not a brand name; left out");
                continue;
            }
            if (!IsWebLink(entry.PrivacyPolicy) || !IsWebLink(entry.TOS))
            {
                problems.Add($"{where}: PrivacyPolicy and TOS must be absolute http or https links; left out");
                continue;
            }
            var reply = Json(w =>
            {
                w.WriteStartObject();
                w.WriteString("PrivacyPolicy", entry.PrivacyPolicy);
                w.WriteString("TOS", entry.TOS);
                w.WriteEndObject();
            });
            if (!replies.TryAdd(entry.Brand, CheckedReply(reply, where, problems)))
                problems.Add($"{where}: brand {entry.Brand} appears twice; the later one is left out");
        }
        return replies;
    }

    private static Dictionary<int, Promoted> LoadPromos(
        PromosFile file, string mediaDir, List<string> problems,
        out Dictionary<string, string> mediaFiles, out List<(Promoted Project, List<string> Messages)> inOrder)
    {
        var promoted = new Dictionary<int, Promoted>();
        mediaFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        inOrder = [];
        var missing = new List<string>();
        var entries = file.Promoted ?? [];
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var where = $"{PromosFileName}: Promoted[{i}]";
            if (entry.Project is not { } id || id <= 0)
            {
                problems.Add($"{where}: Project must be a positive project id; left out");
                continue;
            }
            if (promoted.ContainsKey(id))
            {
                problems.Add($"{where}: project {id} appears twice; the later one is left out");
                continue;
            }
            if (string.IsNullOrWhiteSpace(entry.Name))
            {
                problems.Add($"{where}: Name is missing; left out");
                continue;
            }

            var links = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (platform, link) in entry.DownloadLinks ?? [])
            {
                if (!Names.Contains(Names.Platforms, platform)) problems.Add($"{where}: DownloadLinks key {platform} is not a platform; ignored");
                else if (!IsWebLink(link)) problems.Add($"{where}: the {platform} download link is not an absolute http or https link; ignored");
                else links[platform] = link;
            }
            if (links.Count == 0) problems.Add($"{where}: no usable download link, so project {id} is promoted on no platform");

            var records = new List<(int AdType, string FileLink)>();
            var media = entry.Media ?? [];
            for (var m = 0; m < media.Count; m++)
            {
                var record = media[m];
                var mwhere = $"{where}.Media[{m}]";
                if (!Names.MediaAdTypes.Contains(record.AdType))
                {
                    problems.Add($"{mwhere}: AdType {record.AdType.ToString(CultureInfo.InvariantCulture)} is not one of 1, 2, 4, 7; left out");
                    continue;
                }
                if (!MediaPath.IsSafeRelative(record.FileLink) || (record.File is not null && !MediaPath.IsSafeRelative(record.File)))
                {
                    problems.Add($"{mwhere}: FileLink and File must be plain relative paths; left out");
                    continue;
                }
                var link = record.FileLink!;
                var fileName = record.File ?? link;
                if (!link.StartsWith(id.ToString(CultureInfo.InvariantCulture) + "/", StringComparison.Ordinal))
                    problems.Add($"{mwhere}: FileLink should start with the folder {id}, where the game caches this project's media");
                if (mediaFiles.TryGetValue(link, out var other) && other != fileName)
                {
                    problems.Add($"{mwhere}: FileLink {link} already serves another file; left out");
                    continue;
                }
                if (link != fileName) mediaFiles[link] = fileName;
                if (!File.Exists(Path.Combine(mediaDir, fileName))) missing.Add(fileName);
                records.Add((record.AdType, link));
            }

            var perPlatform = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (platform, downloadLink) in links)
            {
                var buffer = new ArrayBufferWriter<byte>();
                var first = true;
                foreach (var (adType, link) in records)
                {
                    if (!first) buffer.Write(","u8);
                    first = false;
                    using var w = new Utf8JsonWriter(buffer, WriteOptions);
                    w.WriteStartObject();
                    w.WriteString("Name", entry.Name);
                    w.WriteNumber("Project", id);
                    w.WriteNumber("AdType", adType);
                    w.WriteString("FileLink", link);
                    w.WriteString("DownloadLink", downloadLink);
                    w.WriteEndObject();
                }
                var text = Encoding.UTF8.GetString(buffer.WrittenSpan);
                CheckedReply(text, $"{where} ({platform})", problems);
                perPlatform[platform] = text;
            }

            var messages = new List<string>();
            foreach (var message in entry.PromoMessages ?? [])
            {
                if (string.IsNullOrWhiteSpace(message)) continue;
                messages.Add(message.ReplaceLineEndings(" "));
            }

            var project = new Promoted { Id = id, MediaRecords = perPlatform };
            promoted[id] = project;
            inOrder.Add((project, messages));
        }

        if (missing.Count > 0)
        {
            problems.Add($"{missing.Count} media file(s) named in {PromosFileName} are not in {MediaFolderName}/ yet (first: {missing[0]}); "
                + "their downloads answer 404 until they are there");
        }
        return promoted;
    }

    private static Project? BuildProject(
        ProjectEntry entry, string where, Dictionary<int, Promoted> promoted,
        List<(Promoted Project, List<string> Messages)> promosInOrder, List<string> problems)
    {
        if (entry.ProjectId is not { } id)
        {
            problems.Add($"{where}: ProjectId is missing; left out");
            return null;
        }
        where = $"{ProjectsFileName}: project {id}";
        if (!SignatureHash.IsWellFormed(entry.Signature))
        {
            // The value itself is a credential and stays out of the message.
            problems.Add($"{where}: Signature must be {SignatureHash.MinLength} to {SignatureHash.MaxLength} printable characters; left out");
            return null;
        }
        if (entry.Brand is not null && !Names.Contains(Names.Brands, entry.Brand))
        {
            problems.Add($"{where}: Brand is not a brand name; left out");
            return null;
        }
        if (entry.Category is not null && !Names.Contains(Names.Categories, entry.Category))
            problems.Add($"{where}: Category is not a category name; ignored");

        var builds = new Dictionary<string, Build>(StringComparer.Ordinal);
        var buildEntries = entry.Builds ?? [];
        for (var b = 0; b < buildEntries.Count; b++)
        {
            var build = buildEntries[b];
            var bwhere = $"{where}: Builds[{b}]";
            if (string.IsNullOrWhiteSpace(build.Version))
            {
                problems.Add($"{bwhere}: Version is missing; left out");
                continue;
            }
            var made = new Build
            {
                Version = build.Version,
                ProjectReply = CheckedReply(SwitchesReply(build.Switches ?? new SwitchesEntry()), bwhere, problems),
                PlacementsReply = CheckedReply(PlacementsReply(build.Placements ?? [], bwhere, problems), bwhere, problems, ignoreFailed: true),
            };
            foreach (var platform in build.Platforms ?? [])
            {
                if (!Names.Contains(Names.Platforms, platform)) problems.Add($"{bwhere}: {platform} is not a platform; ignored");
                else if (!builds.TryAdd(platform, made)) problems.Add($"{bwhere}: platform {platform} already has a build; ignored");
            }
        }
        if (builds.Count == 0) problems.Add($"{where}: no build for any platform, so every project request for it is refused");

        var promoIds = entry.CrossPromo;
        if (promoIds is not null)
        {
            foreach (var promoId in promoIds)
            {
                if (!promoted.ContainsKey(promoId)) problems.Add($"{where}: CrossPromo names {promoId}, which is not in {PromosFileName}; skipped");
            }
        }

        var promoReplies = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        foreach (var platform in Names.Platforms)
        {
            promoReplies[platform] = PromoReply(id, platform, promoIds, promoted, promosInOrder, where, problems);
        }

        return new Project
        {
            Id = id,
            Code = string.IsNullOrWhiteSpace(entry.Code) ? id.ToString(CultureInfo.InvariantCulture) : entry.Code,
            Name = entry.Name ?? "",
            SignatureDigest = SignatureHash.Of(entry.Signature!),
            Brand = entry.Brand,
            InEea = entry.InEea,
            Builds = builds,
            MediationReply = MediationReply(entry.Mediation, where, problems),
            PromoReplies = promoReplies,
        };
    }

    private static byte[] SwitchesReply(SwitchesEntry s) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("TestAds", s.TestAds);
        w.WriteBoolean("ShowAds", s.ShowAds);
        w.WriteBoolean("ShowCrossPromo", s.ShowCrossPromo);
        w.WriteBoolean("EnableLog", s.EnableLog);
        w.WriteNumber("CampaignType", s.CampaignType);
        w.WriteNumber("CampaignOverride", s.CampaignOverride);
        w.WriteEndObject();
    });

    private static byte[] PlacementsReply(List<PlacementEntry> rows, string where, List<string> problems) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("Data");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Placement is null || !Names.Contains(Names.Placements, row.Placement)
                || row.PlacementType is null || !Names.Contains(Names.PlacementTypes, row.PlacementType))
            {
                problems.Add($"{where}: Placements[{i}] names an unknown placement or placement type; left out");
                continue;
            }
            w.WriteStartObject();
            w.WriteString("Placement", row.Placement);
            w.WriteString("PlacementType", row.PlacementType);
            w.WriteNumber("Use", row.Use);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// Banner rows and id rows go out as written: the game has its own rules for rows of other platforms
    /// or unknown networks, and test data may want to exercise them.
    /// </summary>
    private static byte[]? MediationReply(MediationEntry? mediation, string where, List<string> problems)
    {
        var banners = mediation?.Banners ?? [];
        var ids = mediation?.Ids ?? [];
        if (banners.Count == 0 && ids.Count == 0) return null;

        var line1 = Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("Data");
            foreach (var row in banners)
            {
                w.WriteStartObject();
                w.WriteString("Platform", row.Platform ?? "");
                w.WriteNumber("BannerSize", row.BannerSize);
                w.WriteNumber("BannerPosition", row.BannerPosition);
                w.WriteNumber("AdTimer", row.AdTimer);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
        var line2 = Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("Data");
            foreach (var row in ids)
            {
                w.WriteStartObject();
                w.WriteString("Platform", row.Platform ?? "");
                w.WriteString("Network", row.Network ?? "");
                w.WriteString("AdKey", (row.AdKey ?? "").ReplaceLineEndings(""));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
        return CheckedReply(Lines(line1, line2), $"{where}: Mediation", problems);
    }

    private static byte[]? PromoReply(
        int projectId, string platform, List<int>? promoIds, Dictionary<int, Promoted> promoted,
        List<(Promoted Project, List<string> Messages)> promosInOrder, string where, List<string> problems)
    {
        var chosen = new List<(Promoted Project, List<string> Messages)>();
        if (promoIds is null)
        {
            foreach (var promo in promosInOrder)
            {
                if (promo.Project.Id != projectId) chosen.Add(promo);
            }
        }
        else
        {
            foreach (var promoId in promoIds)
            {
                foreach (var promo in promosInOrder)
                {
                    if (promo.Project.Id == promoId && !chosen.Contains(promo)) chosen.Add(promo);
                }
            }
        }
        chosen.RemoveAll(p => !p.Project.MediaRecords.ContainsKey(platform));

        var anyMessage = false;
        foreach (var promo in chosen) anyMessage |= promo.Messages.Count > 0;
        if (!anyMessage) return null;

        // The game renames "Id" to "Project" in the first line, so the ids go out under the backend's own key.
        var line1 = Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("Data");
            foreach (var promo in chosen)
            {
                w.WriteStartObject();
                w.WriteNumber("Id", promo.Project.Id);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
        var line2 = Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("Data");
            foreach (var promo in chosen)
            {
                foreach (var message in promo.Messages)
                {
                    w.WriteStartObject();
                    w.WriteNumber("Project", promo.Project.Id);
                    w.WriteString("PromoMessage", message);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
        return CheckedReply(Lines(line1, line2), $"{where}: promoted projects on {platform}", problems);
    }

    private static byte[] Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriteOptions)) write(w);
        return buffer.WrittenSpan.ToArray();
    }

    private static byte[] Lines(byte[] first, byte[] second)
    {
        var all = new byte[first.Length + 1 + second.Length];
        first.CopyTo(all, 0);
        all[first.Length] = (byte)'\n';
        second.CopyTo(all, first.Length + 1);
        return all;
    }

    /// <summary>A data reply the game would read as an error is a data fault worth a line; it is served anyway.</summary>
    private static byte[] CheckedReply(byte[] reply, string where, List<string> problems, bool ignoreFailed = false)
    {
        CheckedReply(Encoding.UTF8.GetString(reply), where, problems, ignoreFailed);
        return reply;
    }

    private static void CheckedReply(string reply, string where, List<string> problems, bool ignoreFailed = false)
    {
        if (Names.ReadsAsError(reply, ignoreFailed))
            problems.Add($"{where}: its reply contains a word the game reads as an error (failed, sorry, invalid, mismatch, No Data)");
    }

    internal static bool IsWebLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
