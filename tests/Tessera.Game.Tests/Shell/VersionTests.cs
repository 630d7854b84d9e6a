namespace Tessera.Tests;

public class VersionTests
{
    [Theory]
    [InlineData("1.4.7", 100407000)]
    [InlineData("2.0.0", 200000000)]
    [InlineData("1.12.30", 101230000)]
    [InlineData("3", 300000000)]
    [InlineData("1.x.2", 100002000)]
    public void TheVersionCodeCountsMajorMinorAndPatch(string number, int code) => Assert.Equal(code, BuildVersion.Code(number));

    [Theory]
    [InlineData("1.4.7", null, null, "1.4.7")]
    [InlineData("1.4.7", "3f2a9c1", null, "1.4.7 (3f2a9c1)")]
    [InlineData("1.4.7", "3f2a9c1", "2027-01-04", "1.4.7 (3f2a9c1, 2027-01-04)")]
    public void TheShownVersionAddsTheCommitAndDateWhereKnown(string number, string? commit, string? date, string shown) =>
        Assert.Equal(shown, ProductVersion.Format(number, commit, date));

    [Fact]
    public void TheGameCarriesTheBuildsVersion()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuildVersion.VERSION);
        Assert.Equal(BuildVersion.Code(BuildVersion.VERSION), BuildVersion.VERSIONCODE);
        Assert.StartsWith(BuildVersion.VERSION, BuildVersion.Shown);
    }
}
