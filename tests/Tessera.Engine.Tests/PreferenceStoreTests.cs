using System.Text;

namespace Tessera.Engine.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesSurviveSavingAndReloading()
    {
        using var dir = new TempFolder();
        var folder = System.IO.Path.Combine(dir.Path, "not yet there");
        var store = new PreferenceStore(folder);
        store.SetInt("level", 12);
        store.SetInt("negative", -3);
        store.SetString("name", "Zoë \"quoted\" \n line");
        store.SetString("empty", "");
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
        again.Save();
        Assert.Empty(new PreferenceStore(folder).Keys);
    }

    [Fact]
    public void SavingLeavesOnlyTheFileBehind()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path);
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("n", i);
            Assert.True(store.Save());
        }
        Assert.Equal(new[] { PreferenceStore.FileName }, dir.Names());
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("level=12") },
        { "cut short", Encoding.UTF8.GetBytes("{\"ints\":{\"level\":12") },
        { "empty", Array.Empty<byte>() },
        { "null document", Encoding.UTF8.GetBytes("null") },
        { "wrong types", Encoding.UTF8.GetBytes("{\"ints\":{\"level\":\"twelve\"}}") },
        { "number too large", Encoding.UTF8.GetBytes("{\"ints\":{\"level\":99999999999}}") },
        { "an array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "invalid UTF-8", Encoding.UTF8.GetBytes("{\"strings\":{\"name\":\"??\"}}").Select(b => b == (byte)'?' ? (byte)0xFF : b).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndTheGameStartsWithDefaults(string what, byte[] content)
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        System.IO.File.WriteAllBytes(dir.File(PreferenceStore.FileName), content);

        var store = new PreferenceStore(dir.Path);
        Assert.Equal(4, store.GetInt("level", 4));
        Assert.Empty(store.Keys);
        var bad = dir.File(PreferenceStore.FileName + ".bad");
        Assert.Equal(content, System.IO.File.ReadAllBytes(bad));
        Assert.True(host.Log.Contains(LogLevel.Error, "damaged"), what + ": the damage is logged as an error");

        store.SetInt("level", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("level"));
        Assert.Equal(content, System.IO.File.ReadAllBytes(bad));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var text = "{\"ints\":{\"level\":12},\"strings\":{\"name\":\"Ann\"}}";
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
