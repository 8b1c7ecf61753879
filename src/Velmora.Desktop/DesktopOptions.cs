/*
 * Turns the argument array into one filled set of options. Parse starts from the property
 * defaults, walks the arguments once from left to right and overwrites a property for each option
 * it meets, so a repeated option keeps its last value. Values that have a rule are checked as they
 * are read, and the first bad one ends parsing with an ArgumentException. The setters are private,
 * so callers can only read the result. Usage repeats the defaults and limits as plain text, so a
 * change to either has to be made in both.
 */
using System.Globalization;

namespace Velmora.Desktop;

/// <summary>The window program's command line.</summary>
sealed class DesktopOptions
{
    public string Profile { get; private set; } = "default";
    /// <summary>
    /// Null here, as in the other nullable options, means the option was not given.
    /// </summary>
    public string? DataFolder { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrames { get; private set; } = 90;
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool NoEmbeddedService { get; private set; }
    public string? ServiceAddress { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool Verbose { get; private set; }

    /// <summary>The size in bytes at which the log file rolls over to NAME.log.1.</summary>
    public long LogFileBytes { get; private set; } = Engine.GameLog.DefaultMaxFileBytes;

    public const string Usage = """
        Velmora, the word game.

        Options:
          --profile NAME        player profile (default "default"); two windows with two profiles are two players
          --data DIR            folder for preferences and logs (default: $XDG_DATA_HOME/velmora or ~/.local/share/velmora)
          --service URL         address of the multiplayer service for every region (default http://127.0.0.1:5290)
          --no-embedded-service do not start the built-in multiplayer service when none answers on this machine
          --size WxH            window size in pixels (default 540x960)
          --screenshot FILE     save a PNG of the game's picture after some frames, then exit
          --frames N            frames before the screenshot (default 90)
          --log-size MB         size at which the log file is set aside as NAME.log.1 and begun again (default 4)
          --verbose             write everything to the console: the game's info lines, the built-in service's,
                                the window and sound libraries' own; without it only warnings and errors
          --help                this text
        """;

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i, so the value is used up and the loop does not read it again
            // as an option. When nothing follows, i has not moved, so the message names the option
            // itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--profile":
                    // Assigning before the check is harmless: the throw drops o, so the caller
                    // gets no half-filled options.
                    o.Profile = Next();
                    if (!Engine.Storage.PreferenceStore.IsValidProfileName(o.Profile))
                        throw new ArgumentException("a profile name is 1 to 40 letters, digits, '-' or '_'");
                    break;
                case "--data": o.DataFolder = Next(); break;
                case "--service":
                    o.ServiceAddress = Next();
                    if (!Uri.TryCreate(o.ServiceAddress, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                        throw new ArgumentException("--service takes an http or https address");
                    break;
                case "--no-embedded-service": o.NoEmbeddedService = true; break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--frames":
                    // NumberStyles.None accepts digits alone, so "-5", "+5" and " 5" fail, as does
                    // a number too large for an int.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                        throw new ArgumentException("--frames takes a whole number of at least 1");
                    o.ScreenshotFrames = f;
                    break;
                case "--log-size":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var mb) || mb < 1 || mb > 1024)
                        throw new ArgumentException("--log-size takes a whole number of megabytes from 1 to 1024");
                    // The product is a long: 4 gives 4,194,304 bytes, and the upper limit of 1024
                    // gives 1,073,741,824.
                    o.LogFileBytes = mb * 1024L * 1024;
                    break;
                case "--size":
                    // Only a small x splits: "540x960" gives two parts, "540X960" one and "1x2x3"
                    // three. The length is tested first, so parts[1] exists when it is read.
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 200 || h < 300)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, at least 200x300");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--verbose": o.Verbose = true; break;
                // Only sets the flag; parsing goes on, so a bad option after --help still throws.
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}
