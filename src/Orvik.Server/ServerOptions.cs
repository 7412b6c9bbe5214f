/*
 * Builds one immutable ServerOptions from defaults, a JSON file, environment variables and
 * command-line flags. The Options table drives it: a row's key yields its flag and variable names,
 * and its parser checks a text value and returns a changed copy of the record. TryParse first
 * collects flags and variables without applying them, because either may name the file, then
 * applies file, environment and flags in that order so that later sources overwrite earlier ones.
 * Values from all three sources pass through Apply, which stops at the first bad one with a
 * message naming its source. BuildUsage prints the same table as help.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Orvik.Protocol;

namespace Orvik.Server;

/// <summary>
/// Settings of the standalone server. Each one has a key in the config file (<c>orvik-server.json</c>),
/// an environment variable (<c>ORVIK_SERVER_</c> + the key in capitals) and a flag (<c>--</c> + the key in
/// kebab case); flags win over the environment, the environment over the file.
/// </summary>
internal sealed record ServerOptions
{
    /// <summary>
    /// A relative path, so it is looked up in the process's working directory.
    /// </summary>
    public const string DefaultConfigFile = "orvik-server.json";
    public const string EnvironmentPrefix = "ORVIK_SERVER_";
    /// <summary>
    /// Has no row in Options: TryParse handles it itself, and a "config" key inside the file is
    /// rejected as unknown.
    /// </summary>
    private const string ConfigKey = "config";

    /// <summary>
    /// Settings not named here keep the defaults of RoomServerSettings.
    /// </summary>
    public RoomServerSettings Server { get; init; } = new() { Port = ProtocolInfo.DefaultPort, CheckCarUpdates = true };
    /// <summary>
    /// Defaults do not go through the parsers, so keep each one inside the range its row in Options
    /// states.
    /// </summary>
    public int StatusSeconds { get; init; } = 10;
    public bool Metrics { get; init; }
    public string MetricsBind { get; init; } = "127.0.0.1";
    public int MetricsPort { get; init; } = 9156;

    /// <summary>Sockets and threads, each holding whole rooms; shard k listens on port + k.</summary>
    public int Shards { get; init; } = 1;

    /// <summary>The config file read, if any.</summary>
    public string? ConfigPath { get; init; }

    /// <summary>
    /// Computed from Server on each read, so these three stay right after a "with" replaces Server.
    /// </summary>
    public int Port => Server.Port;
    public string Bind => Server.BindAddress;
    public string AppId => Server.AppId;

    /// <summary>
    /// A named delegate because Func cannot have an out parameter. On false, the parsers below hand
    /// back the options they were given.
    /// </summary>
    private delegate bool Parser(ServerOptions o, string text, out ServerOptions result);

    /// <summary>
    /// Expected completes both the error messages and the usage text, so it must describe what
    /// Parse really accepts.
    /// </summary>
    private sealed record Option(string Key, string Expected, string Help, Parser Parse)
    {
        /// <summary>
        /// For maxRooms this gives --max-rooms, and the variable below becomes
        /// ORVIK_SERVER_MAX_ROOMS.
        /// </summary>
        public string Flag { get; } = "--" + Kebab(Key);
        public string Variable { get; } = EnvironmentPrefix + Kebab(Key).Replace('-', '_').ToUpperInvariant();
    }

    /// <summary>
    /// Adding a row is enough to make a setting available in the file, the environment, the flags
    /// and the help. Keys must be unique, since look-ups take the first match. Setters for nested
    /// settings copy o.Server rather than start a new one; otherwise values applied earlier would
    /// be lost. Row order is the order of the help text.
    /// </summary>
    private static readonly Option[] Options =
    [
        Int("port", 0, 65535, "UDP port (0 picks a free one)", (o, v) => o with { Server = o.Server with { Port = v } }),
        Address("bind", "address to listen on (0.0.0.0 for all interfaces)", (o, v) => o with { Server = o.Server with { BindAddress = v } }),
        Text("appId", 1, ProtocolLimits.MaxAppIdLength, "application identity clients must present", (o, v) => o with { Server = o.Server with { AppId = v } }),
        Int("shards", 1, 64, "sockets and threads, rooms spread over them; shard k listens on port + k", (o, v) => o with { Shards = v }),
        Int("statusSeconds", 0, 86_400, "seconds between status lines (0: none)", (o, v) => o with { StatusSeconds = v }),
        Flag("metrics", "serve /metrics (Prometheus text) and /healthz over HTTP", (o, v) => o with { Metrics = v }),
        Address("metricsBind", "address of the metrics endpoint", (o, v) => o with { MetricsBind = v }),
        Int("metricsPort", 0, 65535, "TCP port of the metrics endpoint (0 picks a free one)", (o, v) => o with { MetricsPort = v }),
        Flag("checkCarUpdates", "relay car views' streams only in the car update's size", (o, v) => o with { Server = o.Server with { CheckCarUpdates = v } }),
        Int("maxConnections", 1, 1_000_000, "connections in all", (o, v) => o with { Server = o.Server with { MaxConnections = v } }),
        Int("maxConnectionsPerAddress", 1, 1_000_000, "connections from one IP address", (o, v) => o with { Server = o.Server with { MaxConnectionsPerAddress = v } }),
        Int("maxHandshakes", 1, 1_000_000, "accepted connections not yet heard from, in all", (o, v) => o with { Server = o.Server with { MaxHandshakes = v } }),
        Int("maxHandshakesPerAddress", 1, 1_000_000, "accepted connections not yet heard from, per address", (o, v) => o with { Server = o.Server with { MaxHandshakesPerAddress = v } }),
        Int("handshakeTimeoutMs", 100, 600_000, "a silent new connection is dropped after this", (o, v) => o with { Server = o.Server with { HandshakeTimeoutMs = v } }),
        Int("disconnectTimeoutMs", 500, 600_000, "a peer silent this long is gone", (o, v) => o with { Server = o.Server with { DisconnectTimeoutMs = v } }),
        Int("maxRooms", 1, 10_000_000, "rooms in all", (o, v) => o with { Server = o.Server with { MaxRooms = v } }),
        Int("maxPlayersPerRoom", 1, 255, "cap of every room", (o, v) => o with { Server = o.Server with { MaxPlayersPerRoom = v } }),
        Real("operationsPerSecond", 0.01, 1e6, "reliable operations per client and second", (o, v) => o with { Server = o.Server with { OperationsPerSecond = v } }),
        Int("operationBurst", 1, 1_000_000, "burst of reliable operations", (o, v) => o with { Server = o.Server with { OperationBurst = v } }),
        Real("statePacketsPerSecond", 0.01, 1e6, "state packets per client and second", (o, v) => o with { Server = o.Server with { StatePacketsPerSecond = v } }),
        Int("statePacketBurst", 1, 1_000_000, "burst of state packets", (o, v) => o with { Server = o.Server with { StatePacketBurst = v } }),
        Int("violationsBeforeKick", 1, 1_000_000, "bad messages in 10 s before a kick", (o, v) => o with { Server = o.Server with { ViolationsBeforeKick = v } }),
        Int("rateDropsBeforeKick", 1, 1_000_000, "over-budget messages in 10 s before a kick", (o, v) => o with { Server = o.Server with { RateDropsBeforeKick = v } }),
        Int("maxBufferedEventsPerRoom", 0, 1_000_000, "replay buffer entries per room", (o, v) => o with { Server = o.Server with { MaxBufferedEventsPerRoom = v } }),
        Int("maxBufferedEventsPerActor", 0, 1_000_000, "replay buffer entries per player", (o, v) => o with { Server = o.Server with { MaxBufferedEventsPerActor = v } }),
        Int("maxBufferedBytesPerRoom", 0, 1 << 30, "replay buffer bytes per room", (o, v) => o with { Server = o.Server with { MaxBufferedBytesPerRoom = v } }),
        Int("maxBufferedBytesPerActor", 0, 1 << 30, "replay buffer bytes per player", (o, v) => o with { Server = o.Server with { MaxBufferedBytesPerActor = v } }),
        Int("replayBytesPerSecondPerAddress", 1, 1 << 30, "replay bytes one address may trigger per second", (o, v) => o with { Server = o.Server with { ReplayBytesPerSecondPerAddress = v } }),
        Int("replayBurstBytesPerAddress", 1, 1 << 30, "burst of replay bytes per address", (o, v) => o with { Server = o.Server with { ReplayBurstBytesPerAddress = v } }),
        Int("replayBytesPerSecondPerRoom", 1, 1 << 30, "replay bytes one room may send per second", (o, v) => o with { Server = o.Server with { ReplayBytesPerSecondPerRoom = v } }),
        Int("replayBurstBytesPerRoom", 1, 1 << 30, "burst of replay bytes per room", (o, v) => o with { Server = o.Server with { ReplayBurstBytesPerRoom = v } }),
        Int("maxQueuedSendsPerPeer", 16, 10_000_000, "reliable messages queued for one peer before it is dropped", (o, v) => o with { Server = o.Server with { MaxQueuedSendsPerPeer = v } }),
        Int("pollIntervalMs", 0, 100, "sleep between two polls of the socket", (o, v) => o with { Server = o.Server with { PollIntervalMs = v } }),
        Int("coalesceMicros", 0, 100_000, "while packets keep arriving, sends wait at most this long to share a datagram", (o, v) => o with { Server = o.Server with { CoalesceMicros = v } }),
    ];

    /// <summary>
    /// Static initializers run in textual order, so this must stay below Options: placed above it,
    /// BuildUsage would loop over a null array.
    /// </summary>
    public static string Usage { get; } = BuildUsage();

    /// <summary>Parses the process's own command line and environment (the file comes from either).</summary>
    public static bool TryParse(string[] args, out ServerOptions options, out string? error) =>
        TryParse(args, ReadEnvironment(), out options, out error);

    /// <summary>
    /// False with an empty <paramref name="error"/> for --help, with a one-line reason for anything wrong:
    /// an unknown key, a bad value, a missing or malformed file.
    /// </summary>
    public static bool TryParse(string[] args, IReadOnlyDictionary<string, string> environment, out ServerOptions options, out string? error)
    {
        // The out parameter must be set before any return. After a false result it may hold
        // defaults or only some of the settings, so callers should not use it.
        options = new ServerOptions();
        error = null;

        // Kept in command-line order and applied last. When a flag is repeated the last value
        // wins, but the earlier ones must still parse.
        var flags = new List<(Option Option, string Value)>();
        string? configPath = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Only seen where a flag name is expected: right after another flag, --help is taken
            // as that flag's value.
            if (arg is "-h" or "--help")
            {
                error = "";
                return false;
            }
            var isConfig = arg == "--" + ConfigKey;
            var option = Array.Find(Options, o => o.Flag == arg);
            if (option == null && !isConfig)
            {
                error = $"bad option {arg}: unknown (see --help)";
                return false;
            }
            // Booleans need a value too: it is "--metrics true", not "--metrics". In "--metrics
            // --port 5" the text "--port" becomes the value of --metrics, and "5" is then reported
            // as an unknown option.
            if (i + 1 >= args.Length)
            {
                error = $"{arg} needs a value";
                return false;
            }
            // The ++i steps over the value, so the loop does not read it as the next flag.
            if (isConfig) configPath = args[++i];
            else flags.Add((option!, args[++i]));
        }

        var fromEnvironment = new List<(Option Option, string Value)>();
        // Sorted because a dictionary promises no order; with several bad variables, the same one
        // is then reported on each run.
        foreach (var (name, value) in environment.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (!name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal)) continue;
            // Must come before the table look-up, which has no such row and would report the
            // variable as unknown.
            if (name == EnvironmentPrefix + "CONFIG")
            {
                // Fills the path only if --config did not, so the flag wins.
                configPath ??= value;
                continue;
            }
            var option = Array.Find(Options, o => o.Variable == name);
            // A misspelt name under the prefix stops the parse instead of being silently ignored.
            if (option == null)
            {
                error = $"environment {name}: unknown setting";
                return false;
            }
            fromEnvironment.Add((option, value));
        }

        // The default file is optional and skipped when absent, while a file that was named
        // explicitly must be readable.
        if (configPath == null && File.Exists(DefaultConfigFile)) configPath = DefaultConfigFile;
        if (configPath != null)
        {
            if (!TryReadFile(configPath, ref options, out error)) return false;
            options = options with { ConfigPath = configPath };
        }
        // With port 5000 in the file, 6000 in the environment and 7000 as a flag, the three passes
        // leave 7000.
        foreach (var (option, value) in fromEnvironment)
            if (!Apply(option, value, $"environment {option.Variable}", ref options, out error)) return false;
        foreach (var (option, value) in flags)
            if (!Apply(option, value, $"bad option {option.Flag}", ref options, out error)) return false;
        return true;
    }

    /// <summary>
    /// Applies keys one by one to the caller's options, so a failure halfway leaves the earlier
    /// keys applied; TryParse then returns false.
    /// </summary>
    private static bool TryReadFile(string path, ref ServerOptions options, out string? error)
    {
        error = null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or directory ends up here too, since those exceptions derive from
            // IOException.
            error = $"{path}: cannot read: {e.Message}";
            return false;
        }
        JsonDocument doc;
        try
        {
            // Comments and trailing commas, which strict JSON forbids, are allowed so the file is
            // easier to edit by hand.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            error = $"{path}: not valid JSON: {e.Message}";
            return false;
        }
        // The document rents pooled memory that disposal gives back; the values taken from it are
        // plain strings by then.
        using (doc)
        {
            // EnumerateObject throws on any other kind of root, such as an array.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"{path}: expected a JSON object of settings";
                return false;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Case matters: "port" is found, "Port" is unknown. A key given twice is applied
                // twice, and the last value stays.
                var option = Array.Find(Options, o => o.Key == property.Name);
                if (option == null)
                {
                    error = $"{path}: unknown key '{property.Name}'";
                    return false;
                }
                // Turned back into text so that the file obeys the same parsers as the other
                // sources: 9000 and "9000" mean the same. Numbers keep their spelling, so 1e3
                // suits a Real setting but fails an Int one. Null, arrays and objects have no text
                // form and are refused below.
                var value = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (value == null)
                {
                    error = $"{path}: key '{property.Name}': expected {option.Expected}, got {property.Value.ValueKind}";
                    return false;
                }
                if (!Apply(option, value, $"{path}: key '{property.Name}'", ref options, out error)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Replaces options only on success. A port flag of 70000 gives "bad option --port: expected an
    /// integer in 0..65535, got '70000'".
    /// </summary>
    private static bool Apply(Option option, string value, string where, ref ServerOptions options, out string? error)
    {
        if (option.Parse(options, value, out var next))
        {
            options = next;
            error = null;
            return true;
        }
        error = $"{where}: expected {option.Expected}, got '{value}'";
        return false;
    }

    /// <summary>
    /// Copies the untyped system table into a typed one; ordinal comparison keeps names that differ
    /// only in case apart.
    /// </summary>
    private static Dictionary<string, string> ReadEnvironment()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && e.Value is string v) result[k] = v;
        return result;
    }

    private static Option Int(string key, int min, int max, string help, Func<ServerOptions, int, ServerOptions> set) =>
        new(key, $"an integer in {min}..{max}", help, (ServerOptions o, string text, out ServerOptions r) =>
        {
            // Only digits and a leading sign pass: spaces, separators and decimals fail, and a
            // number too large for int makes TryParse return false. Both bounds are included.
            var ok = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max;
            r = ok ? set(o, v) : o;
            return ok;
        });

    private static Option Real(string key, double min, double max, string help, Func<ServerOptions, double, ServerOptions> set) =>
        new(key, $"a number in {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}", help,
            (ServerOptions o, string text, out ServerOptions r) =>
            {
                // NaN fails both comparisons and infinity fails the upper one, so neither gets
                // through. The invariant culture makes the decimal sign a dot on any machine.
                var ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max;
                r = ok ? set(o, v) : o;
                return ok;
            });

    private static Option Address(string key, string help, Func<ServerOptions, string, ServerOptions> set) =>
        new(key, "an IPv4 address", help, (ServerOptions o, string text, out ServerOptions r) =>
        {
            // IPAddress.TryParse also takes short forms such as "127.1", which the count of three
            // dots rules out; the family test rules out IPv6. Host names are not resolved, so
            // "localhost" is refused.
            var ok = IPAddress.TryParse(text, out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork &&
                     text.Count(c => c == '.') == 3;
            r = ok ? set(o, text) : o;
            return ok;
        });

    private static Option Text(string key, int minLength, int maxLength, string help, Func<ServerOptions, string, ServerOptions> set) =>
        new(key, $"text of {minLength}..{maxLength} characters", help, (ServerOptions o, string text, out ServerOptions r) =>
        {
            // Counts UTF-16 units and trims nothing, so spaces at the ends count and are kept.
            var ok = text.Length >= minLength && text.Length <= maxLength;
            r = ok ? set(o, text) : o;
            return ok;
        });

    private static Option Flag(string key, string help, Func<ServerOptions, bool, ServerOptions> set) =>
        new(key, "true or false", help, (ServerOptions o, string text, out ServerOptions r) =>
        {
            // Null marks unrecognized text, such as "yes", and keeps it distinct from a valid
            // false.
            bool? v = text.ToLowerInvariant() switch { "true" or "on" or "1" => true, "false" or "off" or "0" => false, _ => null };
            r = v is { } b ? set(o, b) : o;
            return v != null;
        });

    /// <summary>
    /// Puts a dash before each capital, so appId becomes app-id. Two capitals in a row would be
    /// split ("userID" to "user-i-d"), and a leading capital would add a leading dash, so keys
    /// should be plain camelCase.
    /// </summary>
    private static string Kebab(string key)
    {
        var b = new StringBuilder();
        foreach (var c in key)
        {
            if (char.IsUpper(c)) b.Append('-').Append(char.ToLowerInvariant(c));
            else b.Append(c);
        }
        return b.ToString();
    }

    private static string BuildUsage()
    {
        var b = new StringBuilder("usage: Orvik.Server [--config FILE] [--KEY VALUE]...\n");
        b.Append(CultureInfo.InvariantCulture,
            $"Settings come from {DefaultConfigFile} in the working directory (or --config FILE, or {EnvironmentPrefix}CONFIG),\n");
        b.Append("then from environment variables, then from flags. Keys in the file are the camelCase names below.\n");
        // Negative widths pad on the right to line up the columns; a longer name is printed whole
        // and pushes its row along.
        foreach (var o in Options)
            b.Append(CultureInfo.InvariantCulture, $"  {o.Flag,-36} {o.Variable,-48} {o.Help} ({o.Expected})\n");
        // Drops the last row's newline, leaving it to the caller to end the line.
        return b.ToString().TrimEnd();
    }
}
