namespace Flingdeck.App;

/// <summary>
/// Everything a run is configured with. Sources, later winning: built-in defaults, flingdeck.json beside
/// the executable, flingdeck.json in the data folder, FLINGDECK_* environment variables, the command line.
/// Deployment values (backend, links, addresses) live here, never in code.
/// </summary>
public sealed class GameConfig
{
    public string dataDir = DefaultDataDir();
    public string contentDir = Path.Combine(AppContext.BaseDirectory, "content");
    public bool headless;
    /// <summary>The clock of the online client's own waits (push retries, the stream's idle limit): the machine's,
    /// unless a test lets an outage's minutes pass at once.</summary>
    internal TimeProvider onlineTime = TimeProvider.System;
    public bool realtime;
    public int? frames;
    public float? fixedDt;
    public string? inputScript;
    public string? screenshot;
    public DateTime? now;
    public string? deviceLanguage;
    /// <summary>A server address, "embedded" (in-process server on loopback) or "off".</summary>
    public string backend = "embedded";
    public int? windowWidth;
    public int? windowHeight;
    public bool fullscreen;
    /// <summary>The intensity choice from the command line (read from "family", "party" or "bold"); null keeps the saved one.</summary>
    public Cards.Intensity? intensity;
    /// <summary>The player list from the command line (saved like a change in the players panel); null leaves it as saved.</summary>
    public List<string>? players;
    /// <summary>Open a room for phones at start (as the menu's "Phones" would).</summary>
    public bool room;
    /// <summary>Where the embedded backend also listens for phones ("0.0.0.0:5090"); null: loopback only.</summary>
    public string? roomAddress;
    /// <summary>No points and no winner (no Done / Chickened out after a Dare).</summary>
    public bool disablePoints;

    public bool disableVoting;
    public bool enableConsole;
    public string termsOfUseURL = "https://flingdeck.example/terms";
    public string privacyPolicyURL = "https://flingdeck.example/privacy";
    public string contactEmail = "hello@flingdeck.example";
    public string supportEmail = "support@flingdeck.example";
    /// <summary>Store page opened by the rating panel on the desktop; empty opens nothing.</summary>
    public string storePageURL = "";

    public string SlotPath => Engine.Saving.SaveSlotStore.SlotPath(dataDir);
    public string LogPath => Path.Combine(dataDir, "Logs", "flingdeck.log");

    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Flingdeck");
    }
}
