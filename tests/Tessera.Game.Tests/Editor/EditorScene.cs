using Tessera.Engine;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

/// <summary>
/// An editor scene on a headless host (540 × 960 unless asked otherwise), over a small content folder of its own: a card database of
/// 2- to 5-tile puzzles from a short generation, and optionally a level list and a reference list.
/// </summary>
internal sealed class EditorScene : IDisposable
{
    public TempDir Content { get; }
    public TempDir UserData { get; }
    public HeadlessHost Host { get; private set; }
    public List<TileList> Records { get; }

    private EditorScene(TempDir content, TempDir userData, HeadlessHost host, List<TileList> records)
    {
        Content = content;
        UserData = userData;
        Host = host;
        Records = records;
    }

    public string PData => Content.File(LevelListFile.FileName);
    public string ReferenceList => Content.File(PuzzleReferenceList.FileName);
    public string Export => Content.File(PuzzleExport.FileName);

    public static PuzzleListEditor Puzzles => PuzzleListEditor.myRef!;
    public static LevelEditorManager Levels => GameObject.FindObjectOfType<LevelEditorManager>()!;

    /// <param name="prepare">Writes further files into the content folder before the scene starts.</param>
    public static EditorScene Start(EditorMode mode, Action<string, List<TileList>>? prepare = null,
        int width = 540, int height = 960)
    {
        var content = new TempDir();
        var userData = new TempDir();
        TestTiles.Register();
        ClearDB();
        CardTreeGeneration.RunGeneration(new GeneratorSettings
        {
            Tiles = new[] { 1, 2, 4, 5, 6, 9, 10, 12, 14 }.Select(id => Tile.GetTile(id)!).ToArray(),
            MaxSize = 5,
            MaxTile = 5,
            MaxSpecialTiles = 0,
            MaxEasyTiles = 1,
        });
        SaveDataBase(CardDB, false, content.File(FileName));
        ClearDB();
        List<TileList> records = LoadRawData(content.File(FileName));
        Directory.CreateDirectory(content.File("xml"));
        foreach (string language in Directory.GetFiles(Path.Combine(TestContent.Folder, "xml"), "loca_*.xml"))
            File.Copy(language, Path.Combine(content.File("xml"), Path.GetFileName(language)));
        prepare?.Invoke(content.Path, records);
        var scene = new EditorScene(content, userData, Boot(content, userData, mode, width, height), records);
        return scene;
    }

    private static HeadlessHost Boot(TempDir content, TempDir userData, EditorMode mode, int width = 540, int height = 960)
    {
        var host = new HeadlessHost(width, height, userData.Path);
        Debug.Sink = host.Log;
        Tile.SetRegistry(TileShapes.BuildTiles());
        Application.dataPath = content.Path;
        PuzzleReferenceList.ShowMessage = Debug.LogError;
        Filter.Filters.Clear(); // the filters of an earlier test's scene
        LocaManager.LaunchLocale = "en";
        EditorSceneBuilder.Build(mode);
        host.Steps(3);
        // The card database loads on a worker.
        Assert.True(host.RunUntil(() => PuzzleListEditor.myRef is not { CardsReady: false } || Wait(), 10000), "the card database did not load");
        return host;
    }

    /// <summary>For a frame loop that waits on a worker: lets a millisecond of real time pass; always false.</summary>
    public static bool Wait()
    {
        Thread.Sleep(1);
        return false;
    }

    /// <summary>Quits (the editor stores where it was) and opens the same editor again on the same folders.</summary>
    public void Restart(EditorMode mode)
    {
        World.BroadcastQuit();
        Host = Boot(Content, UserData, mode);
    }

    /// <summary>The text the message window shows, or null when it is closed.</summary>
    public static string? Message => MessageWindowHandler.mRef is { gameObject.activeSelf: true } w ? w.MessageText!.text : null;

    public void CloseMessage()
    {
        MessageWindowHandler.CloseMessage();
        Host.Step();
    }

    public static RectTransform Find(string name, Transform? under = null)
    {
        var found = (under is null ? GameObject.FindObjectsOfType<RectTransform>() : under.GetComponentsInChildren<RectTransform>())
            .Where(r => r.gameObject.name == name && r.gameObject.activeInHierarchy).ToList();
        return found.Count == 1 ? found[0] : throw new InvalidOperationException(found.Count + " active objects named " + name);
    }

    public void Click(string name, Transform? under = null)
    {
        var r = Find(name, under).GetScreenRect();
        Host.Click(r.center.X, r.center.Y);
        Host.Step();
    }

    public void Key(KeyCode key)
    {
        Host.Key(key);
        Host.Step();
    }

    public void Dispose()
    {
        // A generation left running would go on filling the shared card database under the next test.
        foreach (CardTreeGenerator g in GameObject.FindObjectsOfType<CardTreeGenerator>(true))
        {
            g.Cancel = true;
            Host.RunUntilInRealTime(() => !g.IsGenerating, 30);
        }
        PuzzleReferenceList.ShowMessage = Debug.LogError;
        LocaManager.LaunchLocale = null;
        Content.Dispose();
        UserData.Dispose();
    }
}
