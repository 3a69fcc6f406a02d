namespace Game.Frontend;

/// <summary>
/// The addresses the menu opens, kept in a settings file of the game so they change without a
/// build. The game's own store page is the store's host, the fixed path and the running
/// application's identifier.
/// </summary>
[ContentAsset]
public sealed class ExternalLinks
{
    public const string GamePagePath = "store/apps/details?id=";

    /// <summary>The application store's address, ending in "/".</summary>
    public string storeHost = "";

    /// <summary>The developer's page in the store, the whole address.</summary>
    public string developerPage = "";

    /// <summary>The privacy-policy web page.</summary>
    public string privacyPolicy = "";

    /// <summary>The terms-of-service web page.</summary>
    public string termsOfService = "";

    /// <summary>The game's page in the store for the application <paramref name="identifier"/>.</summary>
    public string GamePage(string identifier) => storeHost + GamePagePath + identifier;
}
