namespace Tessera.Desktop.Tests;

public class LocalServerTests
{
    [Theory]
    [InlineData("duel.example.org", "duel.example.org", 11223, 11224)]
    [InlineData("duel.example.org:8080", "duel.example.org", 8080, 8081)]
    [InlineData("10.0.0.5:11223", "10.0.0.5", 11223, 11224)]
    [InlineData("[::1]:9000", "::1", 9000, 9001)]
    [InlineData("::1", "::1", 11223, 11224)]
    [InlineData("host:notaport", "host:notaport", 11223, 11224)]
    public void AServerAddressNamesTheHostAndTheAccountPortTheGameLinkIsTheNextOne(string address, string host, int http, int game) =>
        Assert.Equal((host, http, game), LocalServer.ParseAddress(address));
}
