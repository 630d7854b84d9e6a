using Tessera.Engine;

namespace Tessera.Tests;

public class ProgressNoticeTests
{
    public enum Case { Unreadable, Unwritable, Damaged, Sound }

    /// <summary>What stands between the player's progress and its file is said on screen, with the file; a tap hides it.</summary>
    [Theory]
    [InlineData(Case.Unreadable, "cannot be read or saved", "prefs.json")]
    [InlineData(Case.Unwritable, "cannot be saved", "prefs.json")]
    [InlineData(Case.Damaged, "set aside as", "prefs.json.bad")]
    [InlineData(Case.Sound, null, null)]
    public void TroubleWithTheProgressFileIsShownOnScreen(Case kind, string? fragment, string? fileName)
    {
        using var folder = new TempDir();
        string userData = folder.File("user");
        Directory.CreateDirectory(userData);
        string file = Path.Combine(userData, PreferenceStore.FileName);
        string progress = "{\"ints\":{\"" + GameState.FirstStartKey + "\":1,\"" + GameState.LevelKey(0) + "\":3}}";
        FileStream? held = null;
        switch (kind)
        {
            case Case.Unreadable:
                File.WriteAllText(file, progress);
                // Held open by a reader that shares nothing: the read fails as it would without permission.
                held = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            case Case.Unwritable:
                File.WriteAllText(folder.File("taken"), "");
                userData = Path.Combine(folder.File("taken"), "user");
                file = Path.Combine(userData, PreferenceStore.FileName);
                break;
            case Case.Damaged:
                File.WriteAllText(file, progress[..20]);
                break;
            case Case.Sound:
                File.WriteAllText(file, progress);
                break;
        }
        try
        {
            using var s = MenuScene.AtMainMenu(prepare: () =>
            {
                PlayerPrefs.Store = new PreferenceStore(userData);
                PlayerPrefs.SetInt(GameState.FirstStartKey, 1);
            });
            if (fragment is null)
            {
                Assert.Throws<InvalidOperationException>(() => MenuScene.Find("ProgressNoticeText"));
                return;
            }
            string text = MenuScene.Find("ProgressNoticeText").GetComponent<Text>()!.text;
            Assert.Contains(fragment, text);
            Assert.Contains(file + (fileName!.EndsWith(".bad", StringComparison.Ordinal) ? ".bad" : ""), text);

            // The game plays on; an unreadable file is never replaced by what is in memory.
            PlayerPrefs.SetInt(GameState.LevelKey(1), 2);
            PlayerPrefs.Save();
            if (kind == Case.Unreadable)
            {
                held!.Dispose();
                held = null;
                Assert.Equal(progress, File.ReadAllText(file));
                Assert.False(File.Exists(file + ".bad"));
            }

            // Only the title screen's and the main menu's foot is free: elsewhere it would cover buttons.
            s.GoTo(ScreenID.options);
            Assert.Throws<InvalidOperationException>(() => MenuScene.Find("ProgressNoticeText"));
            s.GoTo(ScreenID.mainmenu);
            s.Click("ProgressNotice");
            s.Host.Step();
            Assert.Throws<InvalidOperationException>(() => MenuScene.Find("ProgressNoticeText"));
        }
        finally
        {
            held?.Dispose();
        }
    }
}
