/*
 * Turns the service's arguments into configuration keys and values, refusing the first bad one
 * with a ServiceOptionsException. Parse resolves each option to a ServerOptions setting and passes
 * it to Set, which checks the name and shape, has Check test the value, and only then stores it in
 * Values. ServerProgram parses once for the help and the error line; ServiceHost.Build parses the
 * same arguments again and adds Values to the configuration it binds.
 */
using System.Globalization;
using System.Net;
using System.Reflection;

namespace Velmora.Server;

/// <summary>An option the standalone service does not know, or a value it cannot take.</summary>
public sealed class ServiceOptionsException(string message) : Exception(message);

/// <summary>The standalone service's command line: the options, each checked, turned into the settings they set.</summary>
public sealed class ServiceCommandLine
{
    /// <summary>
    /// Drives both Parse and Usage, so a row added here is accepted and listed in the help. It must
    /// stay above Usage: static initializers run in textual order, and Usage reads this table.
    /// </summary>
    private static readonly (string Option, string Value, string Setting, string Help)[] Options =
    [
        ("--bind", "ADDRESS", nameof(ServerOptions.BindAddress), "IP address to listen on (default 127.0.0.1, this machine only; 0.0.0.0 for every IPv4 address)"),
        ("--port", "N", nameof(ServerOptions.Port), "port to listen on, 0 to 65535 (default 5290; 0 picks a free one, printed at start)"),
        ("--data", "FOLDER", nameof(ServerOptions.DataFolder), "folder of the service's files (default ~/.local/share/velmora/server)"),
        ("--database", "FILE", nameof(ServerOptions.DatabasePath), "the game-services database (default gameservices.db in the data folder)"),
        ("--app-version", "V", nameof(ServerOptions.AppVersion), "application version the games must present (default 1.0)"),
    ];

    public const string SettingPrefix = "--" + ServerOptions.Section + ":";

    /// <summary>
    /// Looked up without regard to case, as configuration keys are; properties without a setter are
    /// left out and so count as unknown settings.
    /// </summary>
    private static readonly Dictionary<string, PropertyInfo> Settings = typeof(ServerOptions).GetProperties()
        .Where(p => p.CanWrite).ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>What the options print for --help.</summary>
    public static string Usage { get; } = string.Join('\n', new[]
    {
        "Velmora service: the multiplayer rooms and the game services of Velmora.",
        "",
        "Options:",
    }.Concat(Options.Select(o => $"  {o.Option + " " + o.Value,-22}{o.Help}"))
     .Concat(
    [
        $"  {SettingPrefix + "NAME VALUE",-22}any other setting, such as {SettingPrefix}MaxConnectionsPerSource 256",
        $"  {"",-22}(src/Velmora.Server/README.md lists them all)",
        $"  {"--help",-22}this text",
        "",
        "Settings also come from appsettings.json (section Velmora) and the environment (Velmora__NAME); the command line wins.",
    ]));

    private ServiceCommandLine()
    {
    }

    /// <summary>--help was given: print <see cref="Usage"/> and start nothing.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The settings the options set, as configuration keys and values.</summary>
    public Dictionary<string, string?> Values { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads the options; an unknown option or a value that does not fit throws <see cref="ServiceOptionsException"/>
    /// with one line saying which.</summary>
    public static ServiceCommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new ServiceCommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Parsing goes on, so a bad option after --help still throws.
                line.ShowHelp = true;
                continue;
            }
            // Advances i past the value, so the loop does not read it as an option. The next
            // argument is taken whatever it looks like: "--port --help" is refused as a bad
            // number.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ServiceOptionsException($"{arg} needs a value.");
            // The match is exact and case-sensitive; no match gives the default tuple, whose
            // Option is null.
            var option = Options.FirstOrDefault(o => o.Option == arg);
            if (option.Option is not null)
            {
                line.Set(arg, option.Setting, Value());
            }
            else if (arg.StartsWith(SettingPrefix, StringComparison.OrdinalIgnoreCase) && arg.Length > SettingPrefix.Length)
            {
                line.Set(arg, arg[SettingPrefix.Length..], Value());
            }
            else
            {
                throw new ServiceOptionsException($"unknown option {arg}.");
            }
        }
        return line;
    }

    /// <summary>
    /// The key may carry a path: for "NAME:0:FIELD" only NAME is looked up, while the whole key is
    /// stored.
    /// </summary>
    private void Set(string option, string key, string value)
    {
        var name = key.Split(':')[0];
        if (!Settings.TryGetValue(name, out var property))
        {
            throw new ServiceOptionsException($"unknown setting {name} in {option}.");
        }
        // A list needs a colon in its key and a single value must have none, so the two must
        // agree.
        if (property.PropertyType.IsArray != key.Contains(':'))
        {
            throw new ServiceOptionsException(property.PropertyType.IsArray
                ? $"{option}: {name} is a list; set its entries as {SettingPrefix}{name}:0:NAME VALUE."
                : $"{option}: {name} holds a single value.");
        }
        Check(option, property, value);
        // A repeated setting overwrites the earlier one, also when the short option and the
        // prefixed form are mixed.
        Values[$"{ServerOptions.Section}:{key}"] = value;
    }

    private static void Check(string option, PropertyInfo property, string value)
    {
        var type = property.PropertyType;
        // Numbers are read the same under every system culture, and whole numbers allow no spaces
        // or separators. Texts and list entries need only be non-empty; a property of an unlisted
        // type fits nothing.
        var fits = type == typeof(string) || type.IsArray ? value.Length > 0
            : type == typeof(int) ? int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            : type == typeof(long) ? long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            : type == typeof(double) ? double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            : type == typeof(bool) && bool.TryParse(value, out _);
        if (!fits)
        {
            throw new ServiceOptionsException($"{option} takes {Describe(type)}, not '{value}'.");
        }
        switch (property.Name)
        {
            case nameof(ServerOptions.BindAddress) when !IPAddress.TryParse(value, out _):
                throw new ServiceOptionsException($"{option} takes an IP address such as 127.0.0.1 or 0.0.0.0, not '{value}'.");
            // The parse cannot fail here, since the type test above has passed; 70000 passes that
            // test and is refused by this range.
            case nameof(ServerOptions.Port) when int.Parse(value, CultureInfo.InvariantCulture) is < 0 or > 65535:
                throw new ServiceOptionsException($"{option} takes a port from 0 to 65535, not {value}.");
        }
    }

    private static string Describe(Type type) =>
        type == typeof(int) || type == typeof(long) ? "a whole number"
        : type == typeof(double) ? "a number"
        : type == typeof(bool) ? "true or false"
        : "a value";
}
