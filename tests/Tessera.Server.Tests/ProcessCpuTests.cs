using Tessera.Server.Load;

namespace Tessera.Server.Tests;

public class ProcessCpuTests
{
    [Theory]
    // The command name may hold spaces and parentheses of its own: the fields count from its last ")".
    [InlineData("8035 (postgres) S 8031 8035 8035 0 -1 4194368 1156 0 0 0 18 57 3 4 20 0 1 0 1043050", 8031, 18, 57, 3, 4)]
    [InlineData("77 (a b) (c)) R 1 77 77 0 -1 0 0 0 0 0 1200 34 0 0 20 0 1 0 9", 1, 1200, 34, 0, 0)]
    public void Parse_reads_the_parent_and_the_cpu_ticks(string line, int parent, long user, long system, long reapedUser, long reapedSystem)
    {
        var stat = ProcessCpu.Parse(line);

        Assert.Equal(new ProcessCpu.Stat(parent, user, system, reapedUser, reapedSystem), stat);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12 (cut short) S 1 2 3")]
    [InlineData("12 (bad) S x 1 1 0 -1 0 0 0 0 0 a b 0 0 20")]
    public void Parse_refuses_what_is_no_stat_line(string line) => Assert.Null(ProcessCpu.Parse(line));

    [SkippableFact]
    public void The_tree_of_this_process_holds_at_least_its_own_time()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "reads /proc");
        var spin = System.Diagnostics.Stopwatch.StartNew();
        while (spin.ElapsedMilliseconds < 50)
        {
        }
        var own = ProcessCpu.Seconds(Environment.ProcessId);
        var tree = ProcessCpu.TreeSeconds(Environment.ProcessId);

        Assert.NotNull(own);
        Assert.True(own > 0);
        Assert.True(tree >= own, $"tree {tree} s, own {own} s");
        Assert.Null(ProcessCpu.Seconds(int.MaxValue));
    }
}
