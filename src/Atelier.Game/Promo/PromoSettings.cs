using Atelier.Engine.Loop;
using Atelier.Engine.Net;

namespace Atelier.Game;

/// <summary>
/// Deployment values of the analytics, the ads and the cross-promotion, and what makes their outside parts: the
/// executable fills them from its settings (a test with its fakes) and provides them to the engine before its start
/// scene opens.
/// </summary>
public sealed class PromoSettings
{
    /// <summary>The settings <paramref name="engine"/> was given; the defaults (all off), kept from now on, when none.</summary>
    public static PromoSettings For(GameEngine engine) => GameServices.For(engine).GetOr(() => new PromoSettings());

    /// <summary>The analytics client token: a deployment setting, never built in.</summary>
    public string analyticsToken = "";
    /// <summary>The analytics host (scheme and host) the endpoint path is appended to.</summary>
    public string analyticsHost = "";
    /// <summary>Replaces the network under the analytics posts (tests).</summary>
    public HttpMessageHandler? analyticsHandler;

    /// <summary>Deployment values and the ads stand-in's behaviour.</summary>
    public DesktopAdSettings ads = new();
    /// <summary>Makes the mediation SDK; the desktop stand-in with <see cref="ads"/> when null.</summary>
    public Func<IAdMediationSdk>? makeAdSdk;

    /// <summary>The promotion service's address (scheme and host); empty leaves the promotion off.</summary>
    public string promotionHost = "";
    /// <summary>Runs the promotion service's requests; one on the engine's main-thread queue when null.</summary>
    public Func<GameEngine, HttpRunner>? makePromotionHttp;
}
