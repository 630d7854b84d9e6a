namespace Tessera.Server.Tests;

/// <summary>The connection limits against the number of files the process may open.</summary>
public sealed class OpenFileBudgetTests
{
    [Theory]
    // open files, MaxConnections, Session:MaxConnections, expected MaxConnections, expected Session:MaxConnections
    [InlineData(1_048_576, 20_000, 2_000, 20_000, 2_000)]
    [InlineData(22_512, 20_000, 2_000, 20_000, 2_000)]
    [InlineData(20_000, 20_000, 2_000, 17_488, 2_000)]
    [InlineData(20_000, 20_000, 3, 19_485, 3)]
    [InlineData(4_096, 20_000, 2_000, 1_584, 2_000)]
    [InlineData(600, 100, 100, 1, 87)]
    [InlineData(100, 20_000, 2_000, 1, 1)]
    public void LimitsThatDoNotFitTheOpenFileLimitAreLoweredToFit(long openFiles, int http, int session, int expectedHttp, int expectedSession)
    {
        var settings = new ServerOptions { MaxConnections = http, Session = new SessionLimits { MaxConnections = session } };
        var told = OpenFileBudget.Fit(settings, openFiles);
        Assert.Equal((expectedHttp, expectedSession), (settings.MaxConnections, settings.Session.MaxConnections));
        if (expectedHttp == http && expectedSession == session)
            Assert.Null(told);
        else
        {
            Assert.NotNull(told);
            Assert.Contains($"MaxConnections lowered from {http} to {expectedHttp}", told);
            Assert.Equal(expectedSession != session, told.Contains("Session:MaxConnections"));
            if (openFiles > OpenFileBudget.Headroom)
                Assert.True(settings.MaxConnections + settings.Session.MaxConnections + OpenFileBudget.Headroom <= openFiles);
        }
    }
}
