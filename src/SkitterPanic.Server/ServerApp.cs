/*
 * Builds the web application: services are registered, the caller's changes applied, the settings
 * read for Kestrel and the routes, and last the middleware and endpoints added. Settings travel
 * two ways, as a copy bound here during composition and as validated options injected into the
 * services. The application is returned unstarted, so the options' validation runs only when the
 * caller starts it.
 */
using System.Net;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using SkitterPanic.Server.Features;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Runs;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server;

/// <summary>The service's composition: the same for the command line, the embedded host, the tests and the load runs.</summary>
public static class ServerApp
{
    /// <param name="configure">Runs last before the build: the place to override settings or services.</param>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null) =>
        Create(new WebApplicationOptions { Args = args }, configure);

    public static WebApplication Create(WebApplicationOptions options, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(options);
        AddServices(builder);
        configure?.Invoke(builder);

        // Read after the callback, so that its configuration changes count. This copy gets the
        // command line but not the options' later steps, so a setting used for Kestrel or the
        // pipeline has to be overridden in the configuration, not through the services.
        var settings = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        ServerOptionsCheck.ApplyCommandLine(settings, builder.Configuration);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            kestrel.AddServerHeader = false;
        });

        var app = builder.Build();
        UsePipeline(app, settings);
        return app;
    }

    private static void AddServices(WebApplicationBuilder builder)
    {
        var services = builder.Services;
        // The steps run in this order: section, command line, any Configure the callback adds,
        // then the defaults, then validation. The command line therefore wins over the section,
        // and the defaults see the final values.
        services.AddOptions<ServerOptions>()
            .Bind(builder.Configuration.GetSection(ServerOptions.Section))
            .Configure(options => ServerOptionsCheck.ApplyCommandLine(options, builder.Configuration))
            .PostConfigure(ServerOptionsCheck.ApplyDefaults)
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<ServerOptions>, ServerOptionsCheck>();
        // Lets classes such as TicketService take the settings directly; they are one instance for
        // the life of the process.
        services.AddSingleton(provider => provider.GetRequiredService<IOptions<ServerOptions>>().Value);
        services.AddSingleton(TimeProvider.System);

        services.ConfigureHttpJsonOptions(json =>
        {
            // With these two, a null for a non-nullable property or a missing required constructor
            // parameter fails the parse, so endpoints don't receive half-filled objects.
            json.SerializerOptions.RespectNullableAnnotations = true;
            json.SerializerOptions.RespectRequiredConstructorParameters = true;
            json.SerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.Never;
        });
        // Ahead of the framework's writer, which would decline clients that do not ask for JSON.
        services.AddSingleton<IProblemDetailsWriter, ProblemJsonWriter>();
        services.AddProblemDetails(problems => problems.CustomizeProblemDetails = ApiProblems.AddStableCode);

        services.AddGameStore();
        services.AddRuns();
        // One instance per process matters where state is kept between requests: the known
        // sessions, the count of malformed tickets, the device key.
        services.AddSingleton<TicketService>();
        services.AddSingleton<MalformedTicketLog>();
        services.AddSingleton<PasswordService>();
        services.AddSingleton<LoginLimiter>();
        services.AddSingleton<DeviceTokens>();
        services.AddSingleton<StoreRetry>();

        // Nothing here protects data (no cookies): its keys stay in memory and no key file is written.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.Configure<KeyManagementOptions>(keys =>
        {
            keys.XmlRepository = new MemoryKeyRepository();
            // Keys held in memory only need no encryption at rest.
            keys.XmlEncryptor = new NullXmlEncryptor();
        });
        // As the default scheme it runs on requests passing through UseAuthentication, and its
        // challenge answers when authorization refuses an anonymous caller.
        services.AddAuthentication(TicketAuthenticationHandler.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, TicketAuthenticationHandler>(TicketAuthenticationHandler.SchemeName, null);
        services.AddAuthorization();
    }

    private static void UsePipeline(WebApplication app, ServerOptions settings)
    {
        // Without configured proxies the middleware is left out and X-Forwarded-For has no effect.
        // With them it goes first, so that everything after it sees the client's address.
        if (settings.KnownProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            // The framework's lists start out with loopback entries; clearing them leaves only the
            // configured addresses believed.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            // An entry that is no IP address throws here, so the application isn't built.
            foreach (var proxy in settings.KnownProxies)
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }

        // Wraps the steps below, so a store failure during authentication also becomes a 503
        // instead of a 500.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            StatusCodeSelector = error => StoreRetry.IsStoreFault(error) ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
        });
        app.UseStatusCodePages();
        app.UseMiddleware<CharsetFilter>();
        // Authentication has to come first, because authorization judges the user it sets.
        app.UseAuthentication();
        app.UseAuthorization();

        var v1 = app.MapGroup("/v1");
        v1.MapGroup("/health").MapHealth();
        // A verifier maps only the health check; a call to /v1/login there finds no route and gets
        // a 404.
        if (settings.Role == ServiceRole.Verifier)
            return;
        v1.AddEndpointFilter<StoreRetryFilter>();
        v1.MapGroup("/login").MapLogins();
        v1.MapGroup("/accounts").MapRegistration();
        v1.MapGroup("/players/me").MapPlayer();
        v1.MapGroup("/players/me/credentials").MapCredentials();
        v1.MapGroup("/players/me/statistics").MapStatistics();
        v1.MapGroup("/leaderboards").MapLeaderboards();
        v1.MapGroup("/config").MapRemoteConfig();
        v1.MapGroup("/release").MapRelease();
        v1.MapGroup("/runs").MapRuns();
    }
}
