using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using TwinOars.Engine.Logging;

namespace TwinOars.Engine.Platform;

/// <summary>
/// Facts about the application and the machine it runs on, detected once per world (see
/// <see cref="Core.World.Device"/>). Every fact can be set by hosts and tests, e.g. to play a device in another
/// language. Nothing here is personal: the model is the hardware's product name, never the machine's name.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>The application's version, e.g. "1.0.0".</summary>
    public string AppVersion { get; set; } = "0.0.0";

    /// <summary>The application's identifier, e.g. "com.twinoars.game".</summary>
    public string AppIdentifier { get; set; } = "";

    /// <summary>"Linux", "Windows", "macOS" or the operating system's own description.</summary>
    public string Platform { get; set; } = "";

    /// <summary>Two-letter lower-case ISO 639-1 code of the user's interface language ("en" when none is set).</summary>
    public string SystemLanguage { get; set; } = "en";

    /// <summary>The hardware's product name, or "Desktop" when the system does not tell.</summary>
    public string Model { get; set; } = "Desktop";

    /// <summary>The operating system's description, e.g. "Ubuntu 24.04.1 LTS".</summary>
    public string OperatingSystem { get; set; } = "";

    /// <summary>Memory available to the process in megabytes (the machine's, or a container's limit).</summary>
    public int MemoryMegabytes { get; set; }

    /// <summary>Logical processors the process may use.</summary>
    public int ProcessorCount { get; set; }

    /// <summary>Processor description (model name where the system tells, else the architecture).</summary>
    public string ProcessorType { get; set; } = "";

    /// <summary>Processor frequency in MHz, 0 when the system does not tell.</summary>
    public int ProcessorFrequencyMhz { get; set; }

    /// <summary>Random identifier of this installation (36-character GUID text), kept in the data folder.</summary>
    public string DeviceId { get; set; } = "";

    /// <summary>Detects the facts of this machine; the device identifier comes from (or is created in) <paramref name="dataDirectory"/>.</summary>
    public static DeviceInfo Detect(string appIdentifier, string? appVersion, string dataDirectory, Log log)
    {
        var cpu = ReadCpuInfo();
        return new DeviceInfo
        {
            AppVersion = appVersion ?? EntryVersion(),
            AppIdentifier = appIdentifier,
            Platform = DetectPlatform(),
            SystemLanguage = UserInterfaceLanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable),
            Model = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") ?? "Desktop",
            OperatingSystem = RuntimeInformation.OSDescription,
            MemoryMegabytes = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
            ProcessorCount = Environment.ProcessorCount,
            ProcessorType = cpu.Model ?? RuntimeInformation.ProcessArchitecture.ToString(),
            ProcessorFrequencyMhz = cpu.Mhz,
            DeviceId = DeviceIdentifier.LoadOrCreate(dataDirectory, log),
        };
    }

    /// <summary>
    /// The user's interface language as a two-letter code: the culture's when it has one; under the invariant
    /// culture (a build without culture data, or none set) the POSIX locale variables' (LANGUAGE, LC_ALL,
    /// LC_MESSAGES, LANG, as gettext reads them), e.g. "ru" from ru_RU.UTF-8; else "en".
    /// </summary>
    public static string UserInterfaceLanguage(CultureInfo culture, Func<string, string?> environment)
    {
        if (culture.Name.Length > 0) return TwoLetterLanguage(culture);
        var locale = FirstSet(environment, "LC_ALL", "LC_MESSAGES", "LANG");
        // LANGUAGE is a list of preferences, honoured unless the locale is the plain C one.
        if (locale is not ("C" or "POSIX") && environment("LANGUAGE") is { Length: > 0 } list && LanguageOfLocale(list.Split(':')[0]) is { } preferred)
            return preferred;
        return locale != null && LanguageOfLocale(locale) is { } code ? code : "en";
    }

    private static string? FirstSet(Func<string, string?> environment, params string[] names)
    {
        foreach (var name in names)
            if (environment(name) is { Length: > 0 } value) return value;
        return null;
    }

    // "pt_BR.UTF-8@euro" -> "pt"; "C", "POSIX" and anything without a two-letter language -> null.
    private static string? LanguageOfLocale(string locale)
    {
        int end = locale.IndexOfAny(['_', '-', '.', '@']);
        var language = end < 0 ? locale : locale[..end];
        if (language.Length != 2 || !char.IsAsciiLetter(language[0]) || !char.IsAsciiLetter(language[1])) return null;
        return language.ToLowerInvariant();
    }

    /// <summary>The culture's two-letter language code, "en" for the invariant culture.</summary>
    public static string TwoLetterLanguage(CultureInfo culture)
    {
        var code = culture.TwoLetterISOLanguageName;
        return code.Length == 2 && code != "iv" ? code.ToLowerInvariant() : "en";
    }

    /// <summary>The executable's version (informational version without build metadata).</summary>
    public static string ExecutableVersion() => EntryVersion();

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+'); // drop the build metadata (source revision)
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string DetectPlatform()
    {
        if (System.OperatingSystem.IsLinux()) return "Linux";
        if (System.OperatingSystem.IsWindows()) return "Windows";
        if (System.OperatingSystem.IsMacOS()) return "macOS";
        return RuntimeInformation.OSDescription;
    }

    private static (string? Model, int Mhz) ReadCpuInfo()
    {
        string? model = null;
        int mhz = 0;
        var maxKhz = ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
        if (maxKhz != null && long.TryParse(maxKhz, NumberStyles.Integer, CultureInfo.InvariantCulture, out long khz)) mhz = (int)(khz / 1000);
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return (null, mhz);
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                var name = line.AsSpan(0, colon).Trim();
                var value = line.AsSpan(colon + 1).Trim();
                if (model is null && name.SequenceEqual("model name")) model = value.ToString();
                else if (mhz == 0 && name.SequenceEqual("cpu MHz")
                         && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double m)) mhz = (int)Math.Round(m);
                if (model != null && mhz != 0) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (model, mhz);
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            var line = reader.ReadLine()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
