using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The modes over a content folder with one damaged file: each mode that needs it says so where it would be.</summary>
public class DamagedContentTests
{
    private const string Said = "This part of the game's content is damaged: ";

    public static TheoryData<string, byte[], bool, bool> Damages => new()
    {
        // the file, its damaged bytes, whether the campaign needs it, whether time attack and the free game need it
        { CardDatabase.FileName, new byte[] { 7, 0 }, true, true },
        { PuzzleReferenceList.FileName, new byte[] { 0x1b, 0xff, (byte)'[', (byte)'x' }, false, true },
        { LevelListFile.FileName, "<ArrayOf"u8.ToArray(), true, false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void AModeWithoutItsContentSaysWhichFileIsDamagedAndStartsNoClock(string file, byte[] bytes, bool campaign, bool pools)
    {
        using var content = new TempDir();
        foreach (string path in Directory.GetFiles(TestContent.Folder))
            File.Copy(path, content.File(Path.GetFileName(path)));
        Directory.CreateDirectory(content.File("xml"));
        foreach (string path in Directory.GetFiles(Path.Combine(TestContent.Folder, "xml")))
            File.Copy(path, Path.Combine(content.File("xml"), Path.GetFileName(path)));
        File.WriteAllBytes(content.File(file), bytes);
        string damaged = Said + content.File(file) + " (";

        using var s = MenuScene.AtMainMenu(prepare: () => Application.dataPath = content.Path);
        try
        {
            s.GoTo(ScreenID.SoloGameLevels);
            AssertDamage(MenuScene.Screen<LevelManager>().DamageText, campaign, damaged);
            Assert.Equal(campaign, MenuScene.Screen<LevelManager>().Buttons.Count == 0);

            s.GoTo(ScreenID.TimeAttackGame);
            var timeAttack = MenuScene.Screen<TimeAttackManager>();
            s.Host.RunFor(timeAttack.CountdownTime + 2f);
            AssertDamage(timeAttack.DamageText, pools, damaged);
            Assert.Equal(!pools, timeAttack.Running);
            if (pools)
            {
                Assert.Null(timeAttack.CurrentPuzzle);
                Assert.Equal(0f, timeAttack.ClockTime);
            }
            s.GoTo(ScreenID.mainmenu);

            var free = MenuScene.Screen<FreeGameManager>();
            free.SetUpFreeGame(4);
            s.GoTo(ScreenID.FreeGame);
            AssertDamage(free.DamageText, pools, damaged);
            Assert.Equal(pools, GameLevels.myRef!.CurrentPuzzle is null);
        }
        finally
        {
            Application.dataPath = TestContent.Folder;
        }
    }

    private static void AssertDamage(Text? label, bool expected, string damaged)
    {
        Assert.NotNull(label);
        Assert.Equal(expected, label!.gameObject.activeInHierarchy);
        if (expected) Assert.StartsWith(damaged, label.text);
    }
}
