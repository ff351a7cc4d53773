using System.Net;
using System.Net.NetworkInformation;
using BetRunner.Engine;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The publishing layer's connection to the web, one per scene: the HTTP client every loader and
/// service sends through, whether the device reports a network, and the web-service settings.
/// All scenes share one client (and its connection pool) unless a test gives a scene a handler
/// of its own, for instance one that trusts the test's own certificate.
/// </summary>
public sealed class PublishingWeb : ISceneFeature
{
    // Made on the first request, not when the scene is built: a run that sends none (headless,
    // offline) never pays for the client and its handler at start.
    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None, // downloads count raw bytes against Content-Length
    }, disposeHandler: true));

    private Scene _scene = null!;
    private WebServiceSettings? _settings;
    private HttpClient? _client;

    public HttpClient Client
    {
        get => _client ?? SharedClient.Value;
        private set => _client = value;
    }

    /// <summary>Whether the device reports a network; tests put their own answer here.</summary>
    public Func<bool> IsNetworkReachable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>The web-service settings, read from the content on first use.</summary>
    public WebServiceSettings Settings => _settings ??= WebServiceSettings.Load(_scene.Resources);

    public void Attach(Scene scene) => _scene = scene;

    /// <summary>Sends this scene's requests through <paramref name="handler"/> (the caller keeps and disposes it).</summary>
    public void UseHandler(HttpMessageHandler handler) => Client = CreateClient(handler, disposeHandler: false);

    public void UseSettings(WebServiceSettings settings) => _settings = settings;

    /// <summary>
    /// Web loads answer within 30 s; longer bodies (downloads) read their stream after the
    /// headers, which this limit does not cover.
    /// </summary>
    private static HttpClient CreateClient(HttpMessageHandler handler, bool disposeHandler) =>
        new(handler, disposeHandler) { Timeout = TimeSpan.FromSeconds(30) };
}
