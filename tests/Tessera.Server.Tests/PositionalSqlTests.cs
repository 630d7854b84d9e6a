using Npgsql;

namespace Tessera.Server.Tests;

public class PositionalSqlTests
{
    [Theory]
    [InlineData("SELECT a FROM t WHERE u = @u AND m = @m", "SELECT a FROM t WHERE u = $1 AND m = $2")]
    [InlineData("UPDATE t SET a = @a WHERE u = @u OR v = @u", "UPDATE t SET a = $1 WHERE u = $2 OR v = $2")]
    [InlineData("SELECT f(@u,@m)", "SELECT f($1,$2)")]
    [InlineData("SELECT '@u', \"@u\", @u", "SELECT '@u', \"@u\", $1")]
    [InlineData("SELECT 'it''s @u' || @u", "SELECT 'it''s @u' || $1")]
    [InlineData("SELECT @u -- not @m\n, @m", "SELECT $1 -- not @m\n, $2")]
    [InlineData("SELECT /* @m */ @u", "SELECT /* @m */ $1")]
    [InlineData("SELECT $$ @m $$, $q$ @m $q$, @u", "SELECT $$ @m $$, $q$ @m $q$, $1")]
    [InlineData("SELECT a@u, @@u, @1", "SELECT a@u, @@u, @1")]
    public void NamedParametersBecomeNumberedOnlyOutsideQuotesAndComments(string named, string numbered) =>
        Assert.Equal(numbered, PositionalSql.Of(named).Text);

    [Fact]
    public void ValuesAreBoundInTheOrderOfTheirNumbersAndAMissingOneIsNamed()
    {
        var sql = PositionalSql.Of("SELECT @m, @u, @m, @n");
        using var command = new NpgsqlCommand();
        sql.Bind(command.Parameters, [("@u", 7), ("@n", null), ("@m", 3), ("@unused", 1)]);
        Assert.Equal(new object[] { 3, 7, DBNull.Value }, command.Parameters.Select(p => p.Value!));
        // Npgsql takes parameters without a name as positional, which $n needs.
        Assert.All(command.Parameters, p => Assert.Equal("", p.ParameterName));

        var missing = Assert.Throws<ArgumentException>(() => sql.Bind(new NpgsqlCommand().Parameters, [("@u", 7)]));
        Assert.Contains("@m", missing.Message);
    }
}
