/*
 * Feeds ServerOptions.TryParse with arguments, an environment dictionary and configuration files,
 * and checks the resulting settings or the reason for refusal. The environment is passed in as a
 * parameter, so the variables of the machine running the tests play no part. A setting is taken
 * from the file first, then overridden by the environment, then by a flag, and the tests give the
 * same setting different values in several places to show which one wins.
 */
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class ServerOptionsTests
{
    /// <summary>
    /// Shared by the tests that need no variables; it must stay empty, or its entries would turn up
    /// in all of them.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();

    /// <summary>
    /// A null error marks a row that must parse; in the other rows the port, bind and app id are
    /// placeholders that are not compared. The first row pins the defaults, and 70000 and 256 lie
    /// above the upper bounds of 65535 and 255.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 5056, "127.0.0.1", "orvik", null)]
    [InlineData(new[] { "--port", "7000", "--bind", "0.0.0.0", "--app-id", "test" }, 7000, "0.0.0.0", "test", null)]
    [InlineData(new[] { "--port", "70000" }, 0, "", "", "bad option --port: expected an integer in 0..65535")]
    [InlineData(new[] { "--bind", "localhost" }, 0, "", "", "bad option --bind")]
    [InlineData(new[] { "--bind", "::1" }, 0, "", "", "bad option --bind")]
    [InlineData(new[] { "--port" }, 0, "", "", "needs a value")]
    [InlineData(new[] { "--what", "1" }, 0, "", "", "bad option --what: unknown")]
    [InlineData(new[] { "--max-players-per-room", "256" }, 0, "", "", "expected an integer in 1..255")]
    [InlineData(new[] { "--metrics", "maybe" }, 0, "", "", "expected true or false")]
    [InlineData(new[] { "--config", "/nonexistent/orvik-server.json" }, 0, "", "", "cannot read")]
    public void CommandLine_IsParsedOrRefusedWithAReason(string[] args, int port, string bind, string appId, string? error)
    {
        var ok = ServerOptions.TryParse(args, NoEnvironment, out var options, out var message);
        Assert.Equal(error == null, ok);
        if (ok) Assert.Equal((port, bind, appId), (options.Port, options.Bind, options.AppId));
        else Assert.Contains(error!, message);
    }

    [Fact]
    public void EverySetting_ComesFromTheFile_ThenTheEnvironment_ThenTheFlags()
    {
        using var dir = new TempDirectory();
        var file = dir.Write("orvik-server.json", """
            {
              // comments are allowed
              "port": 6000, "bind": "0.0.0.0", "appId": "from-file", "maxConnections": 9000,
              "maxConnectionsPerAddress": 3, "operationsPerSecond": 12.5, "metrics": true, "metricsPort": 9999
            }
            """);
        // The file is found through a variable here, as no --config flag is given; its path must
        // come back in ConfigPath.
        var env = new Dictionary<string, string>
        {
            ["ORVIK_SERVER_CONFIG"] = file,
            ["ORVIK_SERVER_MAX_CONNECTIONS"] = "8000",
            ["ORVIK_SERVER_PORT"] = "6001",
            ["PATH"] = "/usr/bin", // not ours: ignored
        };
        Assert.True(ServerOptions.TryParse(["--port", "6002", "--handshake-timeout-ms", "2500"], env, out var o, out var error), error);
        var s = o.Server;
        // Port is given three times (6000, 6001, 6002) and the flag wins; maxConnections is given
        // twice and the environment's 8000 beats the file's 9000. Bind address, app id, the
        // per-address cap and 12.5 come from the file alone, and 2500 from its flag.
        Assert.Equal((6002, "0.0.0.0", "from-file", 8000, 3, 12.5, 2500),
            (s.Port, s.BindAddress, s.AppId, s.MaxConnections, s.MaxConnectionsPerAddress, s.OperationsPerSecond, s.HandshakeTimeoutMs));
        Assert.Equal((true, 9999, file), (o.Metrics, o.MetricsPort, o.ConfigPath));
        // Untouched settings keep the server's defaults.
        Assert.Equal(new RoomServerSettings().MaxBufferedBytesPerRoom, s.MaxBufferedBytesPerRoom);
    }

    /// <summary>
    /// The rows cover an unknown key, a wrong type, a value below the range, an array where a
    /// number belongs, cut-off JSON and a root that is not an object. A bad string is quoted in the
    /// message, while an array is named by its kind.
    /// </summary>
    [Theory]
    [InlineData("""{ "port": 1, "colour": "red" }""", "unknown key 'colour'")]
    [InlineData("""{ "port": "abc" }""", "key 'port': expected an integer in 0..65535, got 'abc'")]
    [InlineData("""{ "maxConnections": 0 }""", "key 'maxConnections': expected an integer in 1..")]
    [InlineData("""{ "port": [1] }""", "key 'port': expected an integer in 0..65535, got Array")]
    [InlineData("""{ "port": 5056 """, "not valid JSON")]
    [InlineData("""[1, 2]""", "expected a JSON object")]
    public void ABadFile_IsRefusedWithItsNameAndTheKey(string json, string error)
    {
        using var dir = new TempDirectory();
        var file = dir.Write("orvik-server.json", json);
        Assert.False(ServerOptions.TryParse(["--config", file], NoEnvironment, out _, out var message));
        // The message must open with the path, so that the reader knows which file to correct.
        Assert.StartsWith(file + ": ", message);
        Assert.Contains(error, message);
    }

    /// <summary>
    /// A misspelt name that starts with ORVIK_SERVER_ is an error, while a foreign variable such as
    /// PATH is ignored.
    /// </summary>
    [Theory]
    [InlineData("ORVIK_SERVER_PORTT", "1", "environment ORVIK_SERVER_PORTT: unknown setting")]
    [InlineData("ORVIK_SERVER_MAX_ROOMS", "-5", "environment ORVIK_SERVER_MAX_ROOMS: expected an integer")]
    public void ABadVariable_IsRefused(string name, string value, string error)
    {
        Assert.False(ServerOptions.TryParse([], new Dictionary<string, string> { [name] = value }, out _, out var message));
        Assert.Contains(error, message);
    }

    [Fact]
    public void Usage_NamesEveryFlagAndVariable()
    {
        // The space after --max-connections matters: without it, the longer
        // --max-connections-per-address would satisfy the check on its own.
        foreach (var flag in new[] { "--max-connections ", "--max-connections-per-address", "--metrics-port", "ORVIK_SERVER_MAX_QUEUED_SENDS_PER_PEER" })
            Assert.Contains(flag, ServerOptions.Usage);
    }

    [Fact]
    public void ShardsAndCoalescing_ComeFromTheFile_TheEnvironment_OrAFlag()
    {
        using var dir = new TempDirectory();
        var file = dir.Write("orvik-server.json", """{ "shards": 4, "coalesceMicros": 250 }""");
        Assert.True(ServerOptions.TryParse(["--config", file], NoEnvironment, out var fromFile, out var error), error);
        Assert.Equal((4, 250), (fromFile.Shards, fromFile.Server.CoalesceMicros));
        // This parse names no file, so 4 and 250 play no part: the flag's 8 beats the variable's
        // 3, and coalescing takes 0 from its variable. Zero is a valid value there, but is refused
        // for shards just below.
        var env = new Dictionary<string, string> { ["ORVIK_SERVER_SHARDS"] = "3", ["ORVIK_SERVER_COALESCE_MICROS"] = "0" };
        Assert.True(ServerOptions.TryParse(["--shards", "8"], env, out var o, out error), error);
        Assert.Equal((8, 0), (o.Shards, o.Server.CoalesceMicros));
        Assert.False(ServerOptions.TryParse(["--shards", "0"], NoEnvironment, out _, out error));
        Assert.Contains("expected an integer in 1..64", error);
    }
}
