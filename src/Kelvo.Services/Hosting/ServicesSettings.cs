using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;

namespace Kelvo.Services.Hosting;

/// <summary>
/// The settings of a `kelvo services` process, read the usual .NET way: the command's defaults,
/// then a JSON file (appsettings.json in the working folder, or the file named), then environment
/// variables beginning "KELVO_", then the flags given on the command line, each layer over the one
/// before. Names are those of the flags (<c>HttpPort</c> for <c>--http-port</c>, <c>DataDir</c>,
/// <c>Database</c>, <c>Redis</c>, ...) and of the other settings of <see cref="KelvoServicesOptions"/>
/// (<c>MaxCodesPerHour</c>, <c>TokenLifetime</c>, ...), at the file's top level; a "Logging" section
/// sets the log levels as in any .NET host. So secrets such as the database password can live in a
/// file of mode 0600 or the service's environment instead of the command line, which `ps` shows.
/// </summary>
public sealed class ServicesSettings
{
    /// <summary>The prefix of the environment variables read.</summary>
    public const string ENVIRONMENT_PREFIX = "KELVO_";

    /// <summary>The file read from the working folder when none is named.</summary>
    public const string DEFAULT_FILE = "appsettings.json";

    /// <summary>Settings the command reads itself, beside the options of the services.</summary>
    public const string LOG_FORMAT = "LogFormat";

    /// <summary>Names of settings whose option has another name (the flags' short forms).</summary>
    private static readonly Dictionary<string, string> s_aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["DataDir"] = nameof(KelvoServicesOptions.DataDirectory),
        ["Bind"] = nameof(KelvoServicesOptions.BindAddress),
        ["VoiceServer"] = nameof(KelvoServicesOptions.PublicVoiceServer),
    };

    /// <summary>Sections and settings that are not options of the services and are not bound to them.</summary>
    private static readonly HashSet<string> s_commandSettings = new(StringComparer.OrdinalIgnoreCase) { "Logging", LOG_FORMAT };

    private readonly List<(string Name, IConfigurationProvider Provider)> _layers;

    private ServicesSettings(IConfigurationRoot configuration, List<(string Name, IConfigurationProvider Provider)> layers)
    {
        Configuration = configuration;
        _layers = layers;
    }

    /// <summary>Everything read, layers merged; its "Logging" section configures the log providers.</summary>
    public IConfiguration Configuration { get; }

    /// <summary>"console" (the default) or "json" (one JSON object a line).</summary>
    public string LogFormat => Configuration[LOG_FORMAT] is { Length: > 0 } format ? format.ToLowerInvariant() : "console";

    /// <summary>
    /// Reads the layers. <paramref name="configFile"/> null reads <see cref="DEFAULT_FILE"/> from
    /// <paramref name="workingDirectory"/> if it is there; a named file must exist. Flags are given
    /// by setting name, only those on the command line (a flag left out must not hide the file's value).
    /// </summary>
    /// <exception cref="ArgumentException">A file that cannot be read, or a setting the services do not know.</exception>
    public static ServicesSettings Read(IReadOnlyDictionary<string, string?> defaults, string? configFile, string workingDirectory,
        System.Collections.IDictionary environment, IReadOnlyDictionary<string, string?> flags)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(flags);
        var file = configFile is null ? Path.Combine(workingDirectory, DEFAULT_FILE) : Path.GetFullPath(configFile, workingDirectory);
        if (configFile is not null && !File.Exists(file))
            throw new ArgumentException($"The settings file {file} does not exist.", nameof(configFile));

        var layers = new List<(string Name, IConfigurationProvider Provider)>();
        layers.Add(("default", Memory(defaults)));
        if (File.Exists(file))
        {
            var json = new Microsoft.Extensions.Configuration.Json.JsonConfigurationSource
            {
                Path = Path.GetFileName(file),
                FileProvider = new Microsoft.Extensions.FileProviders.PhysicalFileProvider(Path.GetDirectoryName(file)!),
                Optional = false,
                ReloadOnChange = false,
            };
            var provider = json.Build(new ConfigurationBuilder());
            try
            {
                provider.Load();
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException($"The settings file {file} cannot be read: {e.Message}", nameof(configFile), e);
            }
            CheckNames(provider, file);
            layers.Add((file, provider));
        }
        layers.Add(("environment", EnvironmentLayer(environment)));
        layers.Add(("command line", Memory(flags)));
        foreach (var (_, provider) in layers)
            provider.Load();
        var root = new ConfigurationRoot([.. layers.Select(l => l.Provider)]);
        return new ServicesSettings(root, layers);
    }

    /// <summary>The "KELVO_" variables, prefix taken off; "__" separates sections as everywhere in .NET.</summary>
    private static MemoryConfigurationProvider EnvironmentLayer(System.Collections.IDictionary environment)
    {
        var data = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry entry in environment)
        {
            if (entry.Key is string name && name.StartsWith(ENVIRONMENT_PREFIX, StringComparison.OrdinalIgnoreCase)
                                         && name.Length > ENVIRONMENT_PREFIX.Length)
            {
                var key = name[ENVIRONMENT_PREFIX.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal);
                // The desktop application reads KELVO_ variables of its own (KELVO_DEPLOYMENT, ...):
                // only the names the services know are theirs.
                if (IsKnown(ConfigurationPath.GetSectionKey(key.Split(ConfigurationPath.KeyDelimiter)[0])))
                    data[key] = entry.Value as string;
            }
        }
        return Memory(data);
    }

    private static MemoryConfigurationProvider Memory(IEnumerable<KeyValuePair<string, string?>> data) =>
        new(new MemoryConfigurationSource { InitialData = data });

    /// <summary>A file may hold only settings the services know: a misspelt name would otherwise be ignored without a word.</summary>
    private static void CheckNames(IConfigurationProvider provider, string file)
    {
        foreach (var name in provider.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            if (IsKnown(name))
                continue;
            var hint = s_aliases.FirstOrDefault(a => string.Equals(a.Value, name, StringComparison.OrdinalIgnoreCase)).Key;
            throw new ArgumentException($"The settings file {file} names an unknown setting '{name}'" + (hint is null ? "." : $" (the setting is '{hint}')."));
        }
    }

    private static bool IsKnown(string name) =>
        s_commandSettings.Contains(name) || s_aliases.ContainsKey(name) || Lists.ContainsKey(name)
        || (Bindable.TryGetValue(name, out _) && !s_aliases.ContainsValue(Bindable[name].Name));

    /// <summary>
    /// The settings that are lists of texts (<c>TrustedProxies</c>): a JSON array in the file, or
    /// one text of comma-separated items (as an environment variable or a flag holds it).
    /// </summary>
    private static Dictionary<string, PropertyInfo> Lists { get; } = typeof(KelvoServicesOptions)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanRead && p.PropertyType == typeof(IList<string>))
        .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>A list setting's items as the layers set it (the last layer that names it decides); null when none does.</summary>
    private string[]? ListItems(string name)
    {
        var section = Configuration.GetSection(name);
        if (section.Value is { } text)
            return [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        var items = section.GetChildren().Select(c => c.Value).OfType<string>().ToArray();
        return items.Length > 0 ? items : null;
    }

    /// <summary>The settings of the services that a text can set: numbers, flags, texts and times, by name.</summary>
    private static Dictionary<string, PropertyInfo> Bindable { get; } = typeof(KelvoServicesOptions)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && p.GetSetMethod() is not null && IsText(Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType))
        .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);

    private static bool IsText(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(long) || type == typeof(bool) || type == typeof(double)
        || type == typeof(TimeSpan) || type.IsEnum;

    /// <summary>The options of the services as the layers set them.</summary>
    /// <exception cref="ArgumentException">A value that is not of its setting's type.</exception>
    public KelvoServicesOptions ToOptions()
    {
        var options = new KelvoServicesOptions();
        foreach (var (name, property) in Lists)
        {
            var list = (IList<string>)property.GetValue(options)!;
            foreach (var item in ListItems(name) ?? [])
                list.Add(item);
        }
        foreach (var (name, value) in TopLevel())
        {
            if (s_commandSettings.Contains(name) || Lists.ContainsKey(name) || value is null)
                continue;
            var property = Bindable[s_aliases.TryGetValue(name, out var real) ? real : name];
            property.SetValue(options, Convert(name, value, property.PropertyType));
        }
        return options;
    }

    /// <summary>
    /// The effective settings, one a line as "Name = value (from where)", every setting of the
    /// services included (those no layer sets with their built-in value), secrets masked: an
    /// operator sees what the services will run with and which layer decided it.
    /// </summary>
    /// <exception cref="ArgumentException">A value that is not of its setting's type.</exception>
    public IEnumerable<string> Describe()
    {
        var options = ToOptions();
        var set = TopLevel().Where(s => s.Value is not null).ToDictionary(s => s.Name, s => s.Value!, StringComparer.OrdinalIgnoreCase);
        var names = Bindable.Values.Select(p => s_aliases.FirstOrDefault(a => a.Value == p.Name).Key ?? p.Name).Append(LOG_FORMAT);
        var lines = new List<string>();
        foreach (var name in names.Order(StringComparer.OrdinalIgnoreCase))
        {
            string? value;
            if (set.TryGetValue(name, out var text))
                value = text;
            else if (Bindable.TryGetValue(s_aliases.TryGetValue(name, out var real) ? real : name, out var property))
                value = Text(property.GetValue(options));
            else
                value = LogFormat;
            lines.Add($"{name} = {(value is null ? "(none)" : SecretText.Mask(name, value))} ({(set.ContainsKey(name) ? Source(name) : "default")})");
        }
        foreach (var name in Lists.Keys.Order(StringComparer.OrdinalIgnoreCase))
        {
            var items = ListItems(name);
            lines.Add($"{name} = {(items is null ? "(none)" : string.Join(", ", items))} ({(items is null ? "default" : Source(name))})");
        }
        foreach (var (key, value) in Flatten(Configuration.GetSection("Logging"), "Logging"))
            lines.Add($"{key} = {value} ({Source(key)})");
        return lines;
    }

    private static string? Text(object? value) => value switch
    {
        null => null,
        TimeSpan time => time.ToString("c", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>Top-level settings with their values; empty texts count as not set (null).</summary>
    private IEnumerable<(string Name, string? Value)> TopLevel()
    {
        foreach (var section in Configuration.GetChildren())
        {
            if (section.Value is null)
                continue; // a section ("Logging"), not a value
            yield return (section.Key, section.Value.Length == 0 ? null : section.Value);
        }
    }

    private static IEnumerable<(string Key, string Value)> Flatten(IConfigurationSection section, string prefix)
    {
        foreach (var child in section.GetChildren())
        {
            var key = prefix + ":" + child.Key;
            if (child.Value is not null)
                yield return (key, child.Value);
            foreach (var nested in Flatten(child, key))
                yield return nested;
        }
    }

    private string Source(string key)
    {
        for (var i = _layers.Count - 1; i >= 0; i--)
        {
            // A list from a file is its items ("Key:0", "Key:1", ...), not a value of the key.
            if (_layers[i].Provider.TryGet(key, out _) || _layers[i].Provider.TryGet(key + ConfigurationPath.KeyDelimiter + "0", out _))
                return _layers[i].Name;
        }
        return "default";
    }

    private static object? Convert(string name, string value, Type type)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (target == typeof(string))
                return value;
            if (target == typeof(TimeSpan))
                return TimeSpan.Parse(value, CultureInfo.InvariantCulture);
            if (target.IsEnum)
                return Enum.Parse(target, value, ignoreCase: true);
            return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            throw new ArgumentException($"The setting {name} is not {TypeText(target)}: '{SecretText.Mask(name, value)}'.", e);
        }
    }

    private static string TypeText(Type type) =>
        type == typeof(TimeSpan) ? "a time span ([d.]hh:mm:ss)" : type == typeof(bool) ? "true or false"
            : type == typeof(int) || type == typeof(long) ? "a whole number" : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type)) : "a number";
}
