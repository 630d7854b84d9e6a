using Tessera.Engine;

namespace Tessera.Tests;

public class CrashNoticeTests
{
    [Fact]
    public void TheNoticeOfTheLastCrashShowsWithItsReportOnceTheFirstScreenIsUp()
    {
        using var s = MenuScene.Start();
        var notice = CrashNotice.Create("/home/anna/.local/share/tessera/crash-reports/crash-20270104-093005.txt");
        notice.Delay = Time.realtimeSinceStartup + 0.5f;
        s.Host.Steps(2);
        Assert.False(MessageWindowHandler.mRef!.gameObject.activeSelf);
        s.Host.RunFor(1f);
        Assert.True(MessageWindowHandler.mRef.gameObject.activeSelf);
        Assert.Contains("/home/anna/.local/share/tessera/crash-reports/crash-20270104-093005.txt", MessageWindowHandler.mRef.MessageText!.text);
        Assert.DoesNotContain("UNKNOWN_LOCA", MessageWindowHandler.mRef.MessageText.text);
    }
}
