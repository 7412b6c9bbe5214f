namespace Orvik.Server.Tests;

public class ServerOptionsTests
{
    [Theory]
    [InlineData(new string[0], 5056, "127.0.0.1", "orvik", null)]
    [InlineData(new[] { "--port", "7000", "--bind", "0.0.0.0", "--app-id", "test" }, 7000, "0.0.0.0", "test", null)]
    [InlineData(new[] { "--port", "70000" }, 0, "", "", "bad option")]
    [InlineData(new[] { "--bind", "localhost" }, 0, "", "", "bad option")]
    [InlineData(new[] { "--port" }, 0, "", "", "needs a value")]
    [InlineData(new[] { "--what", "1" }, 0, "", "", "bad option")]
    public void CommandLine_IsParsedOrRefusedWithAReason(string[] args, int port, string bind, string appId, string? error)
    {
        var ok = ServerOptions.TryParse(args, out var options, out var message);
        Assert.Equal(error == null, ok);
        if (ok) Assert.Equal((port, bind, appId), (options.Port, options.Bind, options.AppId));
        else Assert.Contains(error!, message);
    }
}
