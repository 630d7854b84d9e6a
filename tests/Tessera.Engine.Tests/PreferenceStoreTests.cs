using System.Text;

namespace Tessera.Engine.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesSurviveSavingAndReloading()
    {
        using var dir = new TempFolder();
        // The folder does not exist yet, so a Save that returns true has also created it.
        var folder = System.IO.Path.Combine(dir.Path, "not yet there");
        var store = new PreferenceStore(folder);
        store.SetInt("level", 12);
        store.SetInt("negative", -3);
        store.SetString("name", "Zoë \"quoted\" \n line");
        store.SetString("empty", "");
        // A key holds one type at a time. SetString replaces the number 1, so after reloading
        // GetInt gives 0, its default, and not 1.
        store.SetInt("changes type", 1);
        store.SetString("changes type", "now text");
        store.SetInt("deleted", 5);
        store.DeleteKey("deleted");
        Assert.True(store.Save());

        var again = new PreferenceStore(folder);
        Assert.Equal(12, again.GetInt("level"));
        Assert.Equal(-3, again.GetInt("negative"));
        Assert.Equal("Zoë \"quoted\" \n line", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("now text", again.GetString("changes type"));
        Assert.Equal(0, again.GetInt("changes type"));
        Assert.False(again.HasKey("deleted"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));

        again.DeleteAll();
        // The deletion must be saved before the third store is built, since that store sees just
        // what is on disk.
        again.Save();
        Assert.Empty(new PreferenceStore(folder).Keys);
    }

    [Fact]
    public void SavingLeavesOnlyTheFileBehind()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path);
        // The second and third rounds save over an existing file, and the folder listing
        // afterwards shows that no working copy stays beside it.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("n", i);
            Assert.True(store.Save());
        }
        Assert.Equal(new[] { PreferenceStore.FileName }, dir.Names());
    }

    /// <summary>
    /// Reading keeps the values completed before the damage. In "cut short" the text ends after the
    /// key gems, but level was already read as 12. In "wrong types" the text value of gems is
    /// skipped and level, which follows it, still counts. 99999999999 is above int.MaxValue
    /// (2147483647), so level falls back to 4. The last row swaps its question marks for 0xFF, a
    /// byte that cannot occur in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[], int> DamagedFiles => new()
    {
        // what, the file, the level read from it (4 = the default)
        { "not JSON", Encoding.UTF8.GetBytes("level=12"), 4 },
        { "cut short", Encoding.UTF8.GetBytes("{\"ints\":{\"level\":12,\"gems\":"), 12 },
        { "empty", Array.Empty<byte>(), 4 },
        { "null document", Encoding.UTF8.GetBytes("null"), 4 },
        { "wrong types", Encoding.UTF8.GetBytes("{\"ints\":{\"gems\":\"five\",\"level\":12}}"), 12 },
        { "number too large", Encoding.UTF8.GetBytes("{\"ints\":{\"level\":99999999999}}"), 4 },
        { "an array", Encoding.UTF8.GetBytes("[1,2,3]"), 4 },
        { "invalid UTF-8", Encoding.UTF8.GetBytes("{\"strings\":{\"name\":\"??\"}}").Select(b => b == (byte)'?' ? (byte)0xFF : b).ToArray(), 4 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndWhatCanStillBeReadIsKept(string what, byte[] content, int level)
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        System.IO.File.WriteAllBytes(dir.File(PreferenceStore.FileName), content);

        var store = new PreferenceStore(dir.Path);
        Assert.Equal(level, store.GetInt("level", 4));
        Assert.False(store.HasKey("gems"), what + ": a value that is not a whole number is not kept");
        var bad = dir.File(PreferenceStore.FileName + ".bad");
        // Comparing bytes rather than text shows that the copy was not decoded and written again,
        // which would alter the 0xFF row.
        Assert.Equal(content, System.IO.File.ReadAllBytes(bad));
        Assert.True(host.Log.Contains(LogLevel.Error, "damaged"), what + ": the damage is logged as an error");

        // After damage the store must still be able to save a readable file, and doing so must
        // leave the .bad copy as it was.
        store.SetInt("level", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("level"));
        Assert.Equal(content, System.IO.File.ReadAllBytes(bad));
    }

    /// <summary>
    /// The name with .bad is taken after the first load, so the second copy gets a number before
    /// the ending: .1.bad. Overwriting would lose "first damage".
    /// </summary>
    [Fact]
    public void EachDamagedCopyIsKeptUnderItsOwnName()
    {
        using var dir = new TempFolder();
        new HeadlessHost();
        string file = dir.File(PreferenceStore.FileName);
        System.IO.File.WriteAllText(file, "first damage");
        _ = new PreferenceStore(dir.Path);
        System.IO.File.WriteAllText(file, "second damage");
        _ = new PreferenceStore(dir.Path);

        Assert.Equal("first damage", System.IO.File.ReadAllText(file + ".bad"));
        Assert.Equal("second damage", System.IO.File.ReadAllText(dir.File(PreferenceStore.FileName + ".1.bad")));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsReportedOnceAndLeavesNoTemporaryFile()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        // A directory where the file should be: the rename fails as it would on a read-only folder.
        string target = dir.File(PreferenceStore.FileName);
        // The store is built while the path is still free, so its load meets no obstacle and the
        // log line counted below comes from saving.
        var store = new PreferenceStore(dir.Path);
        Directory.CreateDirectory(target);
        // The file inside keeps the directory from being empty, so it cannot simply be replaced or
        // removed as an empty one could.
        System.IO.File.WriteAllText(System.IO.Path.Combine(target, "x"), "");

        store.SetInt("level", 3);
        Assert.False(store.Save());
        // The second failure still returns false but adds no further log line.
        Assert.False(store.Save());
        Assert.Single(host.Log.Lines, l => l.Message.Contains("could not save"));
        Assert.Equal(new[] { PreferenceStore.FileName }, dir.Names());
    }

    /// <summary>A file that cannot be read is not damage: it stays as it is, nothing is saved over it, and the store says so.</summary>
    [Fact]
    public void AnUnreadableFileIsLeftAloneAndNeverSavedOver()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        string file = dir.File(PreferenceStore.FileName);
        const string progress = "{\"ints\":{\"level\":12}}";
        System.IO.File.WriteAllText(file, progress);

        PreferenceStore store;
        // Held open by another reader that shares nothing: the read fails as it would without permission.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = new PreferenceStore(dir.Path);

        Assert.Equal(PreferenceStore.StoreTrouble.Unreadable, store.Trouble);
        Assert.Null(store.SetAsidePath);
        store.SetInt("level", 1);
        Assert.False(store.Save());
        Assert.Equal(progress, System.IO.File.ReadAllText(file));
        Assert.Equal(new[] { PreferenceStore.FileName }, dir.Names());
        Assert.True(host.Log.Contains(LogLevel.Error, "cannot be read"));
        Assert.False(host.Log.Contains(LogLevel.Error, "damaged"));
    }

    [Fact]
    public void TheStoreSaysWhatStandsBetweenProgressAndItsFile()
    {
        using var dir = new TempFolder();
        _ = new HeadlessHost();
        Assert.Equal(PreferenceStore.StoreTrouble.None, new PreferenceStore(dir.Path).Trouble);

        System.IO.File.WriteAllText(dir.File(PreferenceStore.FileName), "{\"ints\":");
        var damaged = new PreferenceStore(dir.Path);
        Assert.Equal(PreferenceStore.StoreTrouble.SetAside, damaged.Trouble);
        Assert.Equal(dir.File(PreferenceStore.FileName + ".bad"), damaged.SetAsidePath);

        // A plain file where the folder should be: nothing can be saved, and that is known before the first save.
        string notAFolder = dir.File("taken");
        System.IO.File.WriteAllText(notAFolder, "");
        var unwritable = new PreferenceStore(System.IO.Path.Combine(notAFolder, "tessera"));
        Assert.Equal(PreferenceStore.StoreTrouble.Unwritable, unwritable.Trouble);
        Assert.False(unwritable.Save());
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var text = "{\"ints\":{\"level\":12},\"strings\":{\"name\":\"Ann\"}}";
        // This encoding puts the bytes EF BB BF before the opening brace. The empty log shows that
        // they do not count as damage.
        System.IO.File.WriteAllText(dir.File(PreferenceStore.FileName), text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var store = new PreferenceStore(dir.Path);
        Assert.Equal(12, store.GetInt("level"));
        Assert.Equal("Ann", store.GetString("name"));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void TheFacadeUsesTheStoreTheHostInstalled()
    {
        using var dir = new TempFolder();
        new HeadlessHost(userDataFolder: dir.Path);
        PlayerPrefs.SetInt("solved", 3);
        PlayerPrefs.Save();
        Assert.Equal(3, new PreferenceStore(dir.Path).GetInt("solved"));
        Assert.Equal(dir.Path, Application.persistentDataPath);
    }
}
