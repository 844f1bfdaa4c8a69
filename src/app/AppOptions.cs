using System.Globalization;

namespace Sideways.App;

/// <summary>The app's command line.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    public int Frames { get; private set; } = -1;
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool ShowHelp { get; private set; }
    /// <summary>A running backend service to use instead of the one started inside the app.</summary>
    public Uri? Backend { get; private set; }
    /// <summary>A running room service (host and UDP port) to use instead of the one started inside the app.</summary>
    public (string Host, int Port)? Rooms { get; private set; }
    /// <summary>Find the room processes through the backend's room directory (a region served by several).</summary>
    public bool RoomsFromDirectory { get; private set; }
    /// <summary>Run the drifting time-demo and print its figures as one JSON line.</summary>
    public bool TimeDemo { get; private set; }
    /// <summary>How many cars the time-demo drives (1 to 8).</summary>
    public int Cars { get; private set; } = 1;
    /// <summary>
    /// Developer mode: the backend started inside the app lets the player grant itself currency,
    /// items and experience (the developer tools' calls). Off, the backend refuses them.
    /// </summary>
    public bool Dev { get; private set; }
    /// <summary>An automated walk-through to play (end-to-end runs only; not in the usage text).</summary>
    public string? Script { get; private set; }
    /// <summary>
    /// Every frame advances the game by 1/60 s whatever the wall clock says, so a recording on a slow machine
    /// plays as it would at 60 frames a second (recordings and checks only; not in the usage text).
    /// </summary>
    public bool FixedStep { get; private set; }
    /// <summary>A graphics quality for this run only, over the player's setting (the bench and screenshots use it).</summary>
    public Sideways.Engine.QualityLevel? Quality { get; private set; }
    /// <summary>The light of the tracks for this run ("day" or "night").</summary>
    public string? TimeOfDay { get; private set; }

    public const string Usage = """
        Sideways — a drifting game.

        Usage: dotnet run --project src/app -- [options]

          --headless              run without a window or sound (logic only)
          --frames N              quit after N frames
          --screenshot PATH       save the last frame as a PNG (with --frames, or when you quit)
          --data-dir DIR          keep saves, settings and logs in DIR (default: per-user data folder)
          --scene NAME-OR-INDEX   start in this scene instead of the first one
          --size WxH              window size (default 1280x720)
          --backend URL           use the backend service at URL (default: start one inside the app)
          --rooms HOST:PORT       use the room service at HOST:PORT (default: start one inside the app)
          --rooms-directory       use the room processes the backend's room directory lists (with --backend)
          --timedemo              drive the test track by autopilot for 60 simulated seconds, print one JSON line
          --cars N                cars in the time-demo (1 to 8, default 1)
          --quality LEVEL         graphics quality for this run: low, medium or high (default: the setting)
          --time day|night        the tracks' light for this run (default: the garage's choice, day)
          --dev                   developer mode: the built-in backend lets you grant yourself money, items and experience
          --help                  show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on bad ones.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException("--frames needs a positive whole number.");
                    o.Frames = n; break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--size":
                    var parts = Value().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 200)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, at least 320x200.");
                    o.Width = w; o.Height = h; break;
                case "--backend":
                    if (!Uri.TryCreate(Value(), UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--backend needs an http:// or https:// address, such as http://127.0.0.1:5080/.");
                    o.Backend = url; break;
                case "--rooms": o.Rooms = ParseHostAndPort(Value()); break;
                case "--rooms-directory": o.RoomsFromDirectory = true; break;
                case "--timedemo": o.TimeDemo = true; break;
                case "--dev": o.Dev = true; break;
                case "--script": o.Script = Value(); break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--cars":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) || c < 1 || c > 8)
                        throw new ArgumentException("--cars needs a whole number from 1 to 8.");
                    o.Cars = c; break;
                case "--quality":
                    o.Quality = Sideways.Game.Run.GameSettings.ParseQuality(Value()) ?? throw new ArgumentException("--quality needs low, medium or high.");
                    break;
                case "--time":
                    var when = Value();
                    if (when is not ("day" or "night")) throw new ArgumentException("--time needs day or night.");
                    o.TimeOfDay = when; break;
                case "--help": case "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        // The app's own backend has a directory too, but no room process announces itself to it.
        if (o.RoomsFromDirectory && o.Backend is null)
            throw new ArgumentException("--rooms-directory needs --backend: the backend the room processes announce themselves to.");
        if (o.RoomsFromDirectory && o.Rooms is not null)
            throw new ArgumentException("--rooms-directory and --rooms name two different places to find the room service; give one.");
        return o;
    }

    private static (string Host, int Port) ParseHostAndPort(string text)
    {
        const string help = "--rooms needs HOST:PORT, such as 127.0.0.1:5055.";
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) throw new ArgumentException(help);
        var host = text[..colon].Trim('[', ']');
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535
            || Uri.CheckHostName(host) == UriHostNameType.Unknown)
            throw new ArgumentException(help);
        return (host, port);
    }
}
