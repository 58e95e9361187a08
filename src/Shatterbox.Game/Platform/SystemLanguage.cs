using System.Globalization;
using System.Runtime.InteropServices;

namespace Shatterbox.Game.Platform;

/// <summary>The system's interface language as a <see cref="PlatformLanguage"/>: Russian and Turkish are
/// recognised, every other language is English. The game runs with invariant globalization, where
/// <see cref="CultureInfo.CurrentUICulture"/> names no language, so the locale is also read where the
/// system keeps it: the POSIX locale variables, or the Windows user interface language. Any thread.</summary>
public static partial class SystemLanguage
{
    /// <summary>The language of the running system.</summary>
    public static PlatformLanguage Detect() => FromCultureName(CurrentLocaleName(Environment.GetEnvironmentVariable));

    /// <summary>Maps a culture or locale name ("ru-RU", "tr_TR.UTF-8", "ru", "en-US@euro") by its language
    /// part; null, empty and unknown names give English.</summary>
    public static PlatformLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return PlatformLanguage.English;
        int end = name.AsSpan().IndexOfAny("-_.@");
        var language = end < 0 ? name.AsSpan() : name.AsSpan(0, end);
        if (language.Equals("ru", StringComparison.OrdinalIgnoreCase)) return PlatformLanguage.Russian;
        if (language.Equals("tr", StringComparison.OrdinalIgnoreCase)) return PlatformLanguage.Turkish;
        return PlatformLanguage.English;
    }

    /// <summary>The culture name of the interface language: the runtime's when it knows one, else the
    /// system's; "" when none is set.</summary>
    internal static string CurrentLocaleName(Func<string, string?> environment)
    {
        string culture = CultureInfo.CurrentUICulture.Name;
        if (culture.Length > 0) return culture;
        if (OperatingSystem.IsWindows()) return WindowsUiLanguage();
        return PosixLocaleName(environment);
    }

    /// <summary>The locale that names the language of messages, as gettext chooses it: LC_ALL, then
    /// LC_MESSAGES, then LANG; the first entry of the LANGUAGE list overrides it unless the locale is
    /// "C" or "POSIX" (plain ASCII English), which is also what no locale at all means. "" for those.</summary>
    internal static string PosixLocaleName(Func<string, string?> environment)
    {
        string locale = First(environment, "LC_ALL", "LC_MESSAGES", "LANG");
        if (locale is "" or "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal)) return "";
        string? list = environment("LANGUAGE");
        if (!string.IsNullOrEmpty(list))
        {
            foreach (string entry in list.Split(':'))
            {
                if (entry.Length > 0) return entry;
            }
        }
        return locale;
    }

    private static string First(Func<string, string?> environment, params string[] names)
    {
        foreach (string name in names)
        {
            if (environment(name) is { Length: > 0 } value) return value;
        }
        return "";
    }

    private static string WindowsUiLanguage()
    {
        // The primary language is the low ten bits of the language identifier.
        return (GetUserDefaultUILanguage() & 0x3FF) switch
        {
            0x19 => "ru",
            0x1F => "tr",
            _ => "en",
        };
    }

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();
}
