using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BetRunner.Game.Tests.Publishing.Web;

/// <summary>
/// A web server inside the test process, on 127.0.0.1 only, speaking HTTPS with a certificate made
/// for the run and plain HTTP on a second port. Tests set what each path answers (and how it
/// misbehaves) and read the requests it saw. <see cref="CreateHandler"/> gives a client handler
/// that trusts this server's certificate and nothing else.
/// </summary>
public sealed class LocalWebServer : IAsyncDisposable
{
    private static readonly Lazy<X509Certificate2> Certificate = new(MakeCertificate);

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> _seen = new();

    private LocalWebServer(WebApplication app) => _app = app;

    public string HttpsBase { get; private set; } = "";

    public string HttpBase { get; private set; } = "";

    public IReadOnlyCollection<SeenRequest> Seen => _seen;

    public static async Task<LocalWebServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(Certificate.Value));
            k.Listen(IPAddress.Loopback, 0);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(10);
        });
        var app = builder.Build();
        var server = new LocalWebServer(app);
        app.Run(server.Handle);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await app.StartAsync(cts.Token);
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.HttpsBase = addresses.First(a => a.StartsWith("https://", StringComparison.Ordinal)).Replace("[::1]", "127.0.0.1");
        server.HttpBase = addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal));
        return server;
    }

    /// <summary>What a path answers; a path without a route answers 404.</summary>
    public void Map(string path, RequestDelegate answer) => _routes[path] = answer;

    public int Count(string method, string path) => _seen.Count(r => r.Method == method && r.Path == path);

    /// <summary>A handler trusting this server's certificate (pinned by its thumbprint) and no other.</summary>
    public static SocketsHttpHandler CreateHandler() => new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, _, _) =>
                cert is not null && cert.GetCertHashString() == Certificate.Value.GetCertHashString(),
        },
    };

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }

    private async Task Handle(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        _seen.Enqueue(new SeenRequest(context.Request.Method, path, context.Request.QueryString.Value ?? "", context.Request.Headers.Range.ToString(), context.Request.IsHttps));
        if (_routes.TryGetValue(path, out var answer)) await answer(context);
        else context.Response.StatusCode = 404;
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Kestrel needs the private key in a form the platform's TLS can use: round-trip through PKCS#12.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}

public sealed record SeenRequest(string Method, string Path, string Query, string Range, bool IsHttps);
