using System.Collections.Concurrent;
using System.Globalization;
using static Tessera.CardDatabase;

namespace Tessera.Tools;

/// <summary>
/// Checks a content folder: the tile file, the card database, the pools' reference list, the campaign and the
/// online puzzle set all parse; every reference names an existing record; every record's placements cover its
/// card without overlap; and every puzzle the pools, the campaign and the online set use is one connected shape
/// that fits the play area and whose tiles the tray holds. Each fault is reported once, at the place it is in:
/// a damaged record at its record, a bad use of a sound record at the line that uses it.
/// </summary>
public sealed class ContentValidator
{
    private readonly string folder;
    /// <summary>
    /// A plain list without a lock, so the bodies of the parallel loops must not add to it. Adding
    /// from the sequential loops also keeps the order of reports the same from run to run.
    /// </summary>
    private readonly List<ContentProblem> problems = new();
    /// <summary>
    /// Runs index for index with records: facts[i] describes records[i]. Both stay empty when
    /// GCARDS is missing, and any card id then counts as out of range.
    /// </summary>
    private PuzzleFacts[] facts = Array.Empty<PuzzleFacts>();

    /// <summary>Tray fits worked out ahead, in parallel, for the uses the checks will ask about.</summary>
    private readonly ConcurrentDictionary<(PuzzleFacts Facts, bool Rotate, bool Flip), bool> trayFits = new();
    private List<TileList> records = new();
    /// <summary>
    /// Indexes of records whose placements overlap, complete once CheckCardDatabase returns. Later
    /// checks pass over them, so a bad record that a pool line and a level both name is still
    /// reported once.
    /// </summary>
    private readonly HashSet<int> damaged = new();

    /// <summary>The card database could not be read whole: references beyond what was read follow from that.</summary>
    private bool cardsCut;

    /// <summary>Per file, the references beyond a cut card database: how many, and the first one's line and card.</summary>
    private readonly Dictionary<string, (int Count, int Line, int Card)> beyondCut = new();

    private ContentValidator(string folder) => this.folder = folder;

    /// <summary>
    /// Each call works on a new instance, so no records or cached fits carry over. The tile
    /// registry that CheckTiles installs is static and stays in place after the return.
    /// </summary>
    public static List<ContentProblem> Validate(string folder)
    {
        var validator = new ContentValidator(folder);
        validator.Run();
        return validator.problems;
    }

    private string PathOf(string name) => Path.Combine(folder, name);

    private void Run()
    {
        if (!Directory.Exists(folder))
        {
            problems.Add(new ContentProblem(folder, 0, "the content folder does not exist"));
            return;
        }
        if (!CheckTiles())
            return;
        CheckCardDatabase();
        CheckPools();
        CheckCampaign();
        CheckOnlineSet();
        foreach (var (path, (count, line, card)) in beyondCut)
            problems.Add(new ContentProblem(path, line, (count == 1 ? "names card " + card : count + " references, the first to card " +
                card + ", name cards") + " beyond the " + records.Count + " records read from the damaged card database"));
        CheckManifest();
        CheckRatings();
        CheckLanguages();
    }

    /// <summary>
    /// Every language file "xml/loca_CODE.xml" reads whole and holds every text the game's built-in English has
    /// (a text it lacks is shown in English); the English file must be there.
    /// </summary>
    private void CheckLanguages()
    {
        string xml = PathOf(Path.GetDirectoryName(LanguageFiles.BaseFileName)!);
        string prefix = Path.GetFileName(LanguageFiles.BaseFileName);
        string english = Path.Combine(xml, prefix + "en.xml");
        if (!File.Exists(english))
            problems.Add(new ContentProblem(english, 0, "the English language file does not exist"));
        if (!Directory.Exists(xml)) return;
        var expected = BuiltInEnglish.Texts.Keys.ToList();
        foreach (string path in Directory.GetFiles(xml, prefix + "*.xml").Order(StringComparer.Ordinal))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new ContentProblem(path, 0, "cannot be read: " + e.Message));
                continue;
            }
            var texts = new BrellochTools.LocaManager();
            bool whole = Captured(path, () => texts.LoadFromText(bytes), logged: false);
            if (!whole)
            {
                problems.Add(new ContentProblem(path, texts.FaultLine, "not a language file: " + texts.Fault));
                continue;
            }
            var missing = expected.Where(k => texts[k] is null).ToList();
            if (missing.Count == expected.Count)
                problems.Add(new ContentProblem(path, 0, "holds none of the game's texts"));
            else if (missing.Count > 0)
                problems.Add(new ContentProblem(path, 0, "lacks " + missing.Count + " of the game's texts (shown in English), " +
                    "the first " + missing[0]));
        }
    }

    /// <summary>The card database's checksum, or null when there is none to compare with.</summary>
    private string? CardsChecksum()
    {
        // FileName is the card database's, brought in by the static using of CardDatabase; the
        // other files qualify theirs.
        string path = PathOf(FileName);
        try
        {
            return File.Exists(path) ? RatingsFile.Checksum(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Callers take null as nothing to compare and skip the checksum tests without a report
            // of their own; CheckCardDatabase has already reported a missing file.
            return null;
        }
    }

    /// <summary>The manifest is present and both the card database and the level lists are what it records.</summary>
    private void CheckManifest()
    {
        string path = PathOf(ContentManifest.FileName);
        if (!File.Exists(path))
        {
            problems.Add(new ContentProblem(path, 0, "the content manifest does not exist (tessera-tools rebuild writes it)"));
            return;
        }
        ContentManifest manifest;
        try
        {
            manifest = ContentManifest.Read(path);
        }
        catch (FormatException e)
        {
            problems.Add(Located(path, e.Message));
            return;
        }
        if (CardsChecksum() is not { } actual) return;
        if (manifest.Generator is null || manifest.Gcards != actual)
            problems.Add(new ContentProblem(path, 0, manifest.Generator is null
                ? "it does not record how GCARDS was generated"
                : "GCARDS is not the card database the manifest records (checksum " + Short(actual) + ", recorded " +
                  Short(manifest.Gcards) + "): it was changed or generated otherwise"));
        if (manifest.Lists is null)
            problems.Add(new ContentProblem(path, 0, "it does not record what the level lists were built on"));
        else if (manifest.Lists.Gcards != actual)
            problems.Add(new ContentProblem(path, 0, "the level lists were built on another GCARDS (checksum " +
                Short(manifest.Lists.Gcards) + ", this one " + Short(actual) + "): their card ids name other puzzles"));
    }

    /// <summary>The ratings are present, made from this card database, and rate every puzzle the pools and the campaign use.</summary>
    private void CheckRatings()
    {
        string path = PathOf(RatingsFile.FileName);
        if (!File.Exists(path))
        {
            problems.Add(new ContentProblem(path, 0, "the ratings file does not exist (tessera-tools rate writes it)"));
            return;
        }
        RatingsFile ratings;
        try
        {
            ratings = RatingsFile.Read(path);
        }
        catch (FormatException e)
        {
            problems.Add(Located(path, e.Message));
            return;
        }
        if (CardsChecksum() is not { } actual) return;
        if (ratings.CardsChecksum != actual)
        {
            problems.Add(new ContentProblem(path, 0, "the ratings were made from another GCARDS (checksum " +
                Short(ratings.CardsChecksum) + ", this one " + Short(actual) + ")"));
            return;
        }
        var unrated = ContentRatings.UsedRecords(folder, records.Count)
            .Where(i => !damaged.Contains(i) && !ratings.TryGet(i, out _)).ToList();
        if (unrated.Count > 0)
            problems.Add(new ContentProblem(path, 0, unrated.Count + " puzzles the pools or the campaign use have no rating, " +
                "the first card " + unrated[0]));
    }

    /// <summary>
    /// A reader's message "PATH:LINE: problem" or "PATH: problem" as a problem of that file and line, so that the
    /// path is not printed twice.
    /// </summary>
    private static ContentProblem Located(string path, string message)
    {
        if (!message.StartsWith(path + ":", StringComparison.Ordinal))
            return new ContentProblem(path, 0, message);
        string rest = message[(path.Length + 1)..];
        int colon = rest.IndexOf(':');
        if (colon > 0 && int.TryParse(rest[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int line))
            return new ContentProblem(path, line, rest[(colon + 1)..].TrimStart());
        return new ContentProblem(path, 0, rest.TrimStart());
    }

    /// <summary>
    /// The length test is needed because the range would throw on a text shorter than 12
    /// characters, and the recorded checksum is whatever the manifest or ratings file holds.
    /// </summary>
    private static string Short(string checksum) => checksum.Length > 12 ? checksum[..12] : checksum;

    private bool CheckTiles()
    {
        string path = PathOf(TileSetFile.FileName);
        try
        {
            Tile.SetRegistry(TileSetFile.Read(path));
            return true;
        }
        catch (TileSetFormatException e)
        {
            problems.Add(new ContentProblem(path, e.Line, e.Problem + "; the other files cannot be checked without tiles"));
            return false;
        }
    }

    private void CheckCardDatabase()
    {
        string path = PathOf(FileName);
        if (!File.Exists(path))
        {
            problems.Add(new ContentProblem(path, 0, "the card database does not exist"));
            return;
        }
        int before = problems.Count;
        records = Captured(path, () => LoadRawData(path));
        cardsCut = problems.Skip(before).Any(p => p.File == path);
        facts = new PuzzleFacts[records.Count];
        Parallel.For(0, records.Count, i => facts[i] = PuzzleFacts.Of(records[i], i));
        for (int i = 0; i < records.Count; i++)
        {
            PuzzleFacts f = Facts(i);
            if (f.HasOverlap)
            {
                damaged.Add(i);
                problems.Add(new ContentProblem(path, 0, "record " + i + ": " + f.TileCount +
                    " placements cover " + f.CardCells + " cells with " + f.TileArea + " tile cells: they overlap"));
            }
        }
    }

    private void CheckPools()
    {
        string path = PathOf(PuzzleReferenceList.FileName);
        ReferenceListContent list = PuzzleReferenceList.Read(path);
        problems.AddRange(list.Problems);
        if (list.IgnoredTail is { } tail)
            problems.Add(new ContentProblem(path, tail.Line, "\"" + tail.Text + "\" after the last \"]\" is ignored"));
        // A list that is missing or cannot be read is one problem; its empty pools follow from it.
        if (!File.Exists(path) || list.Problems.Any(p => p.Line == 0))
            return;
        var perSize = new int[PuzzlePools.LargestSize + 1];
        PrefetchTrayFits(list.References.Select(r => r.Reference.GCardId)
            .Where(id => (uint)id < (uint)records.Count && !damaged.Contains(id))
            .Select(id => (Facts(id), true, true)));
        foreach (var (reference, line) in list.References)
        {
            PuzzleFacts? f = Resolve(path, line, reference.GCardId);
            if (f is null) continue;
            if (f.TileCount is < PuzzlePools.SmallestSize or > PuzzlePools.LargestSize)
            {
                problems.Add(new ContentProblem(path, line, "card " + reference.GCardId + " has " + f.TileCount +
                    " tiles; the pools hold puzzles of " + PuzzlePools.SmallestSize + " to " + PuzzlePools.LargestSize));
                continue;
            }
            if (CheckUse(path, line, f, rotate: true, flip: true))
                perSize[f.TileCount]++;
        }
        var empty = Enumerable.Range(PuzzlePools.SmallestSize, PuzzlePools.SizeCount).Where(n => perSize[n] == 0).ToList();
        // Pools emptied by a damaged card database follow from it and from the references it lost.
        if (empty.Count > 0 && !beyondCut.ContainsKey(path))
            problems.Add(new ContentProblem(path, 0, "no usable puzzle of " +
                (empty.Count == 1 ? empty[0] + " tiles: that pool is empty"
                    : string.Join(", ", empty.SkipLast(1)) + " or " + empty[^1] + " tiles: those pools are empty")));
    }

    private void CheckCampaign()
    {
        string path = PathOf(LevelListFile.FileName);
        if (!File.Exists(path))
        {
            problems.Add(new ContentProblem(path, 0, "the level list does not exist"));
            return;
        }
        LevelListContent content = LevelListFile.Read(path);
        problems.AddRange(content.Problems);
        if (content.Levels.Count == 0)
        {
            if (content.Problems.Count == 0)
                problems.Add(new ContentProblem(path, 0, "the level list holds no level"));
            return;
        }
        int[] lines = LevelListFile.LevelLines(path);
        PrefetchTrayFits(content.Levels.Where(l => (uint)l.GameCardId < (uint)records.Count && !damaged.Contains(l.GameCardId))
            .Select(l => (Facts(l.GameCardId), l.CanRotate, l.CanFlip)));
        for (int i = 0; i < content.Levels.Count; i++)
        {
            XMLEditorGameLevel level = content.Levels[i];
            int line = i < lines.Length ? lines[i] : 0;
            string name = "level " + (i + 1);
            if (level.GemRewarded is < 1 or > 3)
                problems.Add(new ContentProblem(path, line, name + " gives gem kind " + level.GemRewarded + "; kinds are 1 to 3"));
            if (!(0 < level.Stage3TimeThreshold && level.Stage3TimeThreshold < level.Stage2TimeThreshold &&
                  level.Stage2TimeThreshold < level.MaxCompletionTime))
                problems.Add(new ContentProblem(path, line, name + " has times stage 3 " + level.Stage3TimeThreshold +
                    ", stage 2 " + level.Stage2TimeThreshold + ", limit " + level.MaxCompletionTime +
                    "; they must rise from above 0"));
            PuzzleFacts? f = Resolve(path, line, level.GameCardId, name + " ");
            if (f is not null)
                CheckUse(path, line, f, level.CanRotate, level.CanFlip, name + " ");
        }
    }

    private void CheckOnlineSet()
    {
        string path = PathOf(PuzzleExport.FileName);
        if (!File.Exists(path))
        {
            problems.Add(new ContentProblem(path, 0, "the online puzzle set does not exist"));
            return;
        }
        List<XMLPuzzleData>? puzzles;
        string? fault;
        int faultLine;
        try
        {
            using FileStream stream = File.OpenRead(path);
            puzzles = ContentFiles.DeserializeList<XMLPuzzleData>(stream, out fault, out faultLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(path, 0, "cannot be read: " + e.Message));
            return;
        }
        if (puzzles is null)
        {
            problems.Add(new ContentProblem(path, faultLine, "not an online puzzle set: " + fault));
            return;
        }
        int[] lines = ContentFiles.ElementLines(path, nameof(XMLPuzzleData));
        var online = new PuzzleFacts?[puzzles.Count];
        Parallel.For(0, puzzles.Count, i => online[i] = OnlineFacts(puzzles[i]));
        PrefetchTrayFits(online.Where(f => f is { HasOverlap: false }).Select(f => (f!, true, true)));
        for (int i = 0; i < puzzles.Count; i++)
        {
            int line = i < lines.Length ? lines[i] : 0;
            CheckOnlinePuzzle(path, line, i, puzzles[i], online[i]);
        }
    }

    /// <summary>A tile position inside the play area (a position beyond it cannot be part of a card the game shows).</summary>
    private static bool InPlayArea(XMLTiles t) =>
        t.xpos is >= 0 and < PuzzleFacts.PlayAreaWidth && t.ypos is >= 0 and < PuzzleFacts.PlayAreaHeight;

    /// <summary>The facts of an online puzzle whose tiles are known and lie inside the play area, else null.</summary>
    private static PuzzleFacts? OnlineFacts(XMLPuzzleData puzzle)
    {
        List<XMLTiles> tiles = puzzle.tComposition;
        if (tiles.Count is < PuzzleExport.FewestTiles or > PuzzleExport.MostTiles ||
            tiles.Any(t => Tile.GetLayout(t.id, t.lId) is null || !InPlayArea(t)))
            return null;
        return PuzzleFacts.Of(new TileList(tiles.Select(t => t.ToCardTile()).ToArray()), -1);
    }

    private void CheckOnlinePuzzle(string path, int line, int index, XMLPuzzleData puzzle, PuzzleFacts? facts)
    {
        string name = "puzzle " + index + " ";
        List<XMLTiles> tiles = puzzle.tComposition;
        if (tiles.Count is < PuzzleExport.FewestTiles or > PuzzleExport.MostTiles)
        {
            problems.Add(new ContentProblem(path, line, name + "has " + tiles.Count + " tiles; the online set holds " +
                PuzzleExport.FewestTiles + " or " + PuzzleExport.MostTiles));
            return;
        }
        XMLTiles? unknown = tiles.FirstOrDefault(t => Tile.GetLayout(t.id, t.lId) is null);
        if (unknown is not null)
        {
            problems.Add(new ContentProblem(path, line, name + "names tile " + unknown.id + " layout " + unknown.lId +
                ", which the tile set lacks"));
            return;
        }
        if (tiles.FirstOrDefault(t => !InPlayArea(t)) is { } outside)
        {
            problems.Add(new ContentProblem(path, line, name + "has tile " + outside.id + " at (" + outside.xpos + ", " +
                outside.ypos + "), outside the " + PuzzleFacts.PlayAreaWidth + " x " + PuzzleFacts.PlayAreaHeight + " play area"));
            return;
        }
        PuzzleFacts f = facts ?? PuzzleFacts.Of(new TileList(tiles.Select(t => t.ToCardTile()).ToArray()), -1);
        if (f.HasOverlap)
            problems.Add(new ContentProblem(path, line, name + "has overlapping tiles"));
        else
            CheckUse(path, line, f, rotate: true, flip: true, name);
    }

    /// <summary>The record a line names, or null after reporting that it is missing; a damaged record was reported at its place.</summary>
    private PuzzleFacts? Resolve(string path, int line, int cardId, string who = "")
    {
        if (cardsCut && cardId >= records.Count)
        {
            // One problem per file: thousands of lines naming cards a damaged database lost tell nothing more.
            beyondCut[path] = beyondCut.TryGetValue(path, out var seen) ? (seen.Count + 1, seen.Line, seen.Card) : (1, line, cardId);
            return null;
        }
        if ((uint)cardId >= (uint)records.Count)
        {
            problems.Add(new ContentProblem(path, line, who + "names card " + cardId + ", but the card database has " +
                records.Count + " records"));
            return null;
        }
        return damaged.Contains(cardId) ? null : Facts(cardId);
    }

    /// <summary>Reports, at the line of use, a card that is not one shape, too large, or whose tiles the tray cannot hold.</summary>
    private bool CheckUse(string path, int line, PuzzleFacts f, bool rotate, bool flip, string who = "")
    {
        string card = f.RecordIndex >= 0 ? "card " + f.RecordIndex : "the card";
        string? fault =
            !f.IsConnected ? card + " is not one connected shape" :
            !f.FitsPlayArea ? card + " is " + f.CardWidth + " x " + f.CardHeight + ", larger than the play area " +
                              PuzzleFacts.PlayAreaWidth + " x " + PuzzleFacts.PlayAreaHeight :
            !TrayFits(f, rotate, rotate && flip)
                ? "the tiles of " + card + " do not fit the " + CardNode.TrayWidth + " x " + CardNode.TrayHeight + " tray"
                : null;
        if (fault is null) return true;
        problems.Add(new ContentProblem(path, line, who + fault));
        return false;
    }

    private PuzzleFacts Facts(int index) => facts[index];

    /// <summary>
    /// Keyed by the facts and not by record index, because online puzzles share index -1 and would
    /// get each other's answers.
    /// </summary>
    private bool TrayFits(PuzzleFacts f, bool rotate, bool flip) =>
        trayFits.GetOrAdd((f, rotate, flip), key => TrayFit.Fits(key.Facts.Tiles, key.Rotate, key.Flip));

    /// <summary>Works out, on all cores, the tray fits of the uses of sound cards that the checks will ask about.</summary>
    private void PrefetchTrayFits(IEnumerable<(PuzzleFacts Facts, bool Rotate, bool Flip)> uses) =>
        Parallel.ForEach(uses.Where(u => u.Facts.IsConnected && u.Facts.FitsPlayArea).ToList(),
            u => TrayFits(u.Facts, u.Rotate, u.Rotate && u.Flip));

    /// <summary>Runs a reader with the log captured, turning its errors into problems of the file unless the
    /// caller reports them itself (<paramref name="logged"/> false).</summary>
    private T Captured<T>(string path, Func<T> read, bool logged = true)
    {
        ContentLogSink previous = ContentLog.Sink;
        var reported = new List<string>();
        void Report(string message)
        {
            lock (reported) reported.Add(message);
        }
        ContentLog.Sink = new ContentLogSink(Report, Report, _ => { }, _ => { });
        try
        {
            return read();
        }
        finally
        {
            ContentLog.Sink = previous;
            if (logged)
                foreach (string message in reported)
                    problems.Add(new ContentProblem(path, 0, StripPrefix(message, path)));
        }
    }

    private static string StripPrefix(string message, string path)
    {
        // The problem names the path itself, so a leading "GCARDS", path and space are cut; a
        // message that starts otherwise is kept whole.
        string prefix = "GCARDS " + path + " ";
        return message.StartsWith(prefix, StringComparison.Ordinal) ? message[prefix.Length..] : message;
    }
}
