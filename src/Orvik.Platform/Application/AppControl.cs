using System.Globalization;
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Application;

/// <summary>
/// The application around the game: quitting, opening addresses, the system language, low-memory
/// notices, the platform and the screen size. Hosts wire the backend parts in.
/// </summary>
public static class AppControl
{
    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    // Reads outside any world see a fresh default application.
    private static ApplicationState? Find => World.Current?.GetSystem<ApplicationState>();

    private static ApplicationState State => Find ?? throw new InvalidOperationException("No world is running.");

    /// <summary>Set once the game asked to quit; the host ends its loop when it sees it.</summary>
    public static bool QuitRequested => Find?.QuitRequested ?? false;

    public static event Action? Quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>Raised by the host when the system runs short of memory.</summary>
    public static event Action? LowMemory
    {
        add => State.LowMemory += value;
        remove => State.LowMemory -= value;
    }

    public static string PlatformName
    {
        get => Find?.PlatformName ?? "Headless";
        set => State.PlatformName = value;
    }

    public static bool IsMobile => false;

    public static int ScreenWidth => Find?.ScreenWidth ?? 1280;

    public static int ScreenHeight => Find?.ScreenHeight ?? 720;

    public static Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    public static IUrlOpener UrlOpener
    {
        get => State.UrlOpener;
        set => State.UrlOpener = value;
    }

    public static void Quit() => State.Quit();

    /// <summary>Forgets a quit request (a host that starts a new game in the same world).</summary>
    public static void ResetQuit() => Find?.ResetQuit();

    public static void SetScreenSize(int width, int height) => State.SetScreenSize(width, height);

    /// <summary>
    /// Opens a web or mail address with the system's opener. Only absolute http, https and mailto
    /// addresses without control characters or spaces are passed on; anything else is refused and logged.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsAllowedUrl(url))
        {
            Log.Warning("Refused to open address: " + Describe(url));
            return false;
        }
        try
        {
            return State.UrlOpener.Open(url!);
        }
        catch (Exception e)
        {
            Log.Error("Opening " + url + " failed: " + e.Message);
            return false;
        }
    }

    public static bool IsAllowedUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        }
        // A leading dash would read as an option to the opener program.
        if (url[0] == '-') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) return false;
        return true;
    }

    private static string Describe(string? url) =>
        url == null ? "(none)" : url.Length > 80 ? url[..80] + "..." : url.Replace('\n', ' ').Replace('\r', ' ');

    public static void NotifyLowMemory() => State.NotifyLowMemory();

    /// <summary>The user's language: LANGUAGE, LC_ALL, LC_MESSAGES, LANG in that order, then the UI culture.</summary>
    public static SystemLanguage SystemLanguage
    {
        get
        {
            foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(name);
                if (string.IsNullOrEmpty(value)) continue;
                // LANGUAGE may list several, "ru:en"; the first known one wins.
                foreach (var part in value.Split(':'))
                {
                    var lang = LanguageFromLocale(part);
                    if (lang != SystemLanguage.Unknown) return lang;
                }
            }
            return LanguageFromLocale(CultureInfo.CurrentUICulture.Name);
        }
    }

    /// <summary>The language of a locale name such as "ru_RU.UTF-8", "en-GB" or "de".</summary>
    public static SystemLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        string code = locale.Trim();
        int cut = code.IndexOfAny(new[] { '_', '-', '.', '@' });
        if (cut >= 0) code = code[..cut];
        return code.ToLowerInvariant() switch
        {
            "en" => SystemLanguage.English,
            "ru" => SystemLanguage.Russian,
            "uk" => SystemLanguage.Ukrainian,
            "be" => SystemLanguage.Belarusian,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "pl" => SystemLanguage.Polish,
            "cs" => SystemLanguage.Czech,
            "nl" => SystemLanguage.Dutch,
            "sv" => SystemLanguage.Swedish,
            "fi" => SystemLanguage.Finnish,
            "tr" => SystemLanguage.Turkish,
            "zh" => SystemLanguage.Chinese,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.Unknown,
        };
    }
}
