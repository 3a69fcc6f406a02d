using Engine.Logging;

namespace Engine.Application;

/// <summary>Whether the game's window has the player's attention.</summary>
public enum ApplicationFocus
{
    Foreground,
    Background,
}

/// <summary>
/// What the game asks of the machine it runs on: its identifier, opening a web address, quitting,
/// network reachability and focus changes. The host creates one and puts it in the world's services;
/// the window reports focus through <see cref="ReportFocus"/> and honours <see cref="IsQuitRequested"/>.
/// Main thread only.
/// </summary>
public sealed class ApplicationServices
{
    private readonly Log log;
    private readonly ISystemOpener opener;
    private readonly INetworkStatus network;

    /// <param name="identifier">The application's identifier (its package name), such as "com.studio.game".</param>
    /// <param name="log">Told about refused addresses and failed launches.</param>
    /// <param name="opener">Starts the browser; a real process launcher when null.</param>
    /// <param name="network">Answers reachability; the machine's interfaces when null.</param>
    public ApplicationServices(string identifier, Log log, ISystemOpener? opener = null, INetworkStatus? network = null)
    {
        if (string.IsNullOrWhiteSpace(identifier) || identifier.Any(char.IsWhiteSpace))
            throw new ArgumentException($"The application identifier '{identifier}' must be a non-empty text without spaces.", nameof(identifier));
        ArgumentNullException.ThrowIfNull(log);
        Identifier = identifier;
        this.log = log;
        this.opener = opener ?? new ProcessSystemOpener();
        this.network = network ?? new SystemNetworkStatus();
    }

    public string Identifier { get; }

    /// <summary>True once <see cref="Quit"/> was called; the host ends its loop after the frame.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public event Action? QuitRequested;

    /// <summary>Foreground until the host reports otherwise.</summary>
    public ApplicationFocus Focus { get; private set; } = ApplicationFocus.Foreground;

    /// <summary>Raised when the focus changes, with the new state; repeated reports of the same state raise nothing.</summary>
    public event Action<ApplicationFocus>? FocusChanged;

    /// <summary>Asked of the network at each read.</summary>
    public NetworkReachability Reachability => network.Reachability;

    /// <summary>
    /// Opens an absolute http or https address in the player's browser, handing it to the system's
    /// opener as one argument with no shell between. Anything else is refused with a log line.
    /// </summary>
    /// <returns>True when the opener was started.</returns>
    public bool OpenUrl(string? address)
    {
        var refusal = WhyRefused(address);
        if (refusal != null)
        {
            log.Warning($"Not opening the address '{address}': {refusal}.");
            return false;
        }
        var text = address!.Trim();
        try
        {
            opener.Launch(OpenerCommand.For(text, OpenerCommand.Current));
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Could not open the address '{text}': {ex.Message}.");
            return false;
        }
    }

    /// <summary>Asks the host to quit after the current frame.</summary>
    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Called by the window when it gains (true) or loses (false) focus.</summary>
    public void ReportFocus(bool focused)
    {
        var state = focused ? ApplicationFocus.Foreground : ApplicationFocus.Background;
        if (state == Focus) return;
        Focus = state;
        FocusChanged?.Invoke(state);
    }

    /// <summary>Why <paramref name="address"/> may not be opened, or null when it may.</summary>
    public static string? WhyRefused(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "it is empty";
        var text = address.Trim();
        foreach (var c in text)
        {
            if (char.IsControl(c)) return "it contains a control character";
        }
        var colon = text.IndexOf(':');
        if (colon <= 0) return "it is not an absolute address";
        var scheme = text[..colon];
        if (!scheme.Equals("http", StringComparison.OrdinalIgnoreCase) && !scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
            return $"only http and https addresses open in the browser, not {scheme}";
        var rest = text.AsSpan(colon + 1);
        if (!rest.StartsWith("//") || rest.Length == 2 || rest[2] == '/' || rest[2] == '?' || rest[2] == '#')
            return "it names no host";
        return null;
    }
}
