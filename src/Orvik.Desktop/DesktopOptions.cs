/*
 * Turns the argument list into one options object that is read-only to its users, or into null and
 * an error message. Parse walks the arguments once, checks each value as it reads it, stops at the
 * first bad one, and checks combinations of options after the loop. The host prints the error with
 * Usage and ends with code 2. Where an option is repeated the last value wins, except for
 * screenshots, which add up.
 */
using System.Globalization;

namespace Orvik.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Written by hand: a new option or a changed default must be entered here as well as in Parse
    /// and the properties.
    /// </summary>
    public const string Usage = @"Usage: Orvik.Desktop [options]
  --scene <name|index>     start in this scene (default: the first of the catalogue)
  --frames <N>             run N frames, then exit with code 0
  --fixed-dt <seconds>     every frame lasts exactly this long (deterministic runs)
  --input <file>           replay scripted input (lines like '120 key down W', '400 click 640 360')
  --playtest <file>        play a playtest (input with checks) on a fresh data folder; exit 1 if a check fails
  --headless               with --playtest: run it without a window
  --screenshot <N>:<path>  save a PNG after drawing frame N (may be repeated)
  --size <W>x<H>           window size (default 1280x720)
  --hidden                 hidden window (automation; still renders)
  --fullscreen             start fullscreen (F11 toggles)
  --no-vsync               do not wait for the display
  --fps <N>                frame cap when vsync is off (default 60, 0 = uncapped)
  --audio-capture <file>   render the game's sound into a WAV file instead of the audio device
  --server <host:port>     play online on this room server (default: an embedded one on loopback)
  --analytics-url <url>    send the analytics event log to this collector (http or https; see docs/analytics.md)
  --demo                   show the renderer demo scene instead of the game
  --help                   this text";

    /// <summary>
    /// A name or a build index. When null, the host tries the playtest file's "scene" directive and
    /// then the first scene of the catalogue.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Null means no limit; otherwise the host leaves its loop after drawing this frame, counting
    /// from 1.
    /// </summary>
    public long? Frames { get; private set; }

    /// <summary>
    /// Null means real frame time. When set, it is above 0 and at most 1, and the host turns off
    /// both vsync and the frame cap. A playtest without an explicit value gets 1/60.
    /// </summary>
    public float? FixedDelta { get; private set; }

    public string? InputFile { get; private set; }

    /// <summary>A playtest file: input and checks, replayed on a fixed clock and a fresh data folder.</summary>
    public string? PlaytestFile { get; private set; }

    /// <summary>
    /// Parse accepts this only together with PlaytestFile.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// Kept in command-line order; frames count from 1. Several entries may name the same frame,
    /// and each is saved. The host warns about those the run ended too early to reach.
    /// </summary>
    public List<(long Frame, string Path)> Screenshots { get; } = new();

    /// <summary>
    /// Parse keeps the width within 160 to 16384 and the height within 120 to 16384.
    /// </summary>
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool Hidden { get; private set; }

    public bool Fullscreen { get; private set; }

    /// <summary>
    /// The host ignores this when FixedDelta is set.
    /// </summary>
    public bool VSync { get; private set; } = true;

    public int TargetFps { get; private set; } = 60;

    public bool Help { get; private set; }

    public string? AudioCapture { get; private set; }

    public string? Server { get; private set; }

    public bool Demo { get; private set; }

    /// <summary>The analytics collector's address; without it (and without the stored setting) events stay in the local log.</summary>
    public string? AnalyticsUrl { get; private set; }

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index forward, so the value is not read again as an option. It
            // takes whatever comes next, even text with leading dashes, and returns null at the
            // end of the list, which the number parsers below reject like any bad number.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    // Parsing goes on, so a bad argument after --help still yields an error
                    // instead of the help text.
                    o.Help = true;
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene)) return Fail("--scene needs a scene name or index", out error);
                    break;
                case "--frames":
                    // The invariant culture makes a command line mean the same under any system
                    // language.
                    if (!long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n < 1)
                        return Fail("--frames needs a whole number of 1 or more", out error);
                    o.Frames = n;
                    break;
                case "--fixed-dt":
                    // Written as !(dt > 0f) because NaN fails every comparison: it is rejected
                    // here, while dt <= 0f would let it through. Infinity falls to the upper
                    // limit.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        return Fail("--fixed-dt needs seconds between 0 and 1, e.g. 0.016667", out error);
                    o.FixedDelta = dt;
                    break;
                case "--input":
                    o.InputFile = Next();
                    if (string.IsNullOrWhiteSpace(o.InputFile)) return Fail("--input needs a file", out error);
                    break;
                case "--playtest":
                    o.PlaytestFile = Next();
                    if (string.IsNullOrWhiteSpace(o.PlaytestFile)) return Fail("--playtest needs a file", out error);
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--screenshot":
                {
                    string? value = Next();
                    // Only the first colon splits, so the path may contain more: "120:C:\a.png"
                    // gives frame 120 and "C:\a.png". A missing value or colon gives -1, and a
                    // colon in first or last place means an empty frame or path; all are refused.
                    int colon = value?.IndexOf(':') ?? -1;
                    if (value == null || colon <= 0 || colon == value.Length - 1 ||
                        !long.TryParse(value[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out long f) || f < 1)
                        return Fail("--screenshot needs <frame>:<path.png>", out error);
                    o.Screenshots.Add((f, value[(colon + 1)..]));
                    break;
                }
                case "--size":
                {
                    // Lower-casing lets "1280X720" pass. Exactly two parts are required, so
                    // "1280x720x2" fails, as does a missing value.
                    var parts = Next()?.ToLowerInvariant().Split('x');
                    if (parts is not { Length: 2 } ||
                        !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ||
                        w < 160 || h < 120 || w > 16384 || h > 16384)
                        return Fail("--size needs <width>x<height>, e.g. 1280x720", out error);
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--hidden":
                    o.Hidden = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--no-vsync":
                    o.VSync = false;
                    break;
                case "--fps":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps) || fps < 0)
                        return Fail("--fps needs a whole number (0 = uncapped)", out error);
                    o.TargetFps = fps;
                    break;
                case "--audio-capture":
                    o.AudioCapture = Next();
                    if (string.IsNullOrWhiteSpace(o.AudioCapture)) return Fail("--audio-capture needs a file", out error);
                    break;
                case "--server":
                    o.Server = Next();
                    // Only checks the form: the parsed host and port are dropped and the text is
                    // stored, so its user has to parse it again.
                    if (!ServerAddress.TryParse(o.Server, out _, out _)) return Fail("--server needs <host>:<port>, e.g. 127.0.0.1:5056", out error);
                    break;
                case "--analytics-url":
                    o.AnalyticsUrl = Next();
                    // The parsed address is discarded here too; the property keeps the text as
                    // typed.
                    if (!Orvik.Platform.Analytics.AnalyticsSystem.TryCollector(o.AnalyticsUrl, out _))
                        return Fail("--analytics-url needs an http or https address, e.g. http://127.0.0.1:5080/analytics", out error);
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                default:
                    return Fail("unknown option " + a, out error);
            }
        }
        // Combinations are checked after the loop so that the order of the options does not
        // matter: --headless may come before --playtest.
        if (o.Headless && o.PlaytestFile == null) return Fail("--headless runs a playtest: give --playtest <file>", out error);
        if (o.PlaytestFile != null && o.InputFile != null) return Fail("--playtest and --input both replay input; give one", out error);
        // A playtest's frame numbers mean the same thing in the window as headless.
        if (o.PlaytestFile != null) o.FixedDelta ??= 1f / 60f;
        return o;
    }

    /// <summary>
    /// Its result is null in every case; the return type lets Parse set the error and leave in one
    /// statement.
    /// </summary>
    private static DesktopOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
