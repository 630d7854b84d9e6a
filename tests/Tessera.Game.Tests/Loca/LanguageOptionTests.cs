using Tessera.Engine;

namespace Tessera.Tests;

public class LanguageOptionTests
{
    [Theory]
    // arguments, code, error expected
    [InlineData("", null, false)]
    [InlineData("--lang de", "de", false)]
    [InlineData("--lang=FR", "fr", false)]
    [InlineData("--play --lang es --card 3", "es", false)]
    [InlineData("--lang", null, true)]
    [InlineData("--lang --play", null, true)]
    [InlineData("--lang=", null, true)]
    public void TheLaunchOptionNamesALanguage(string args, string? code, bool error)
    {
        // Dropping empty parts turns "" into no arguments at all, not into one empty argument.
        var list = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(code, LanguageOption.Parse(list, out string message));
        Assert.Equal(error, message.Length > 0);
    }

    [Fact]
    public void TheGameStartsInTheLanguageGivenAtLaunch()
    {
        using var dir = new TempDir();
        new HeadlessHost(540, 960, dir.Path);
        try
        {
            Assert.True(Boot.Build(new BootOptions { DataPath = TestContent.Folder, UserDataPath = dir.Path, GameArgs = new[] { "--lang", "de" } }, out var error), error);
            Assert.Equal("de", LocaManager.GetLocale());
            Assert.Equal("Zurück", LocaManager.GetString("BACK"));
            Assert.False(Boot.Build(new BootOptions { DataPath = TestContent.Folder, UserDataPath = dir.Path, GameArgs = new[] { "--lang" } }, out error));
            Assert.Contains("--lang", error);
        }
        finally
        {
            LocaManager.LaunchLocale = null;
        }
    }
}
