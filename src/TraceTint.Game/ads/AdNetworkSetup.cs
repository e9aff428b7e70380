using System.Globalization;
using TraceTint.Engine;

namespace TraceTint.Game.Ads;

/// <summary>
/// Which ad networks the game runs with, and how they behave. <c>house</c>: our own promotions,
/// always filled after a short delay, paying nothing. <c>sim</c>: scripted fill rate, load
/// latency, load and display failures, expiry of loaded app-open ads and paid values, for tests
/// and for trying failure paths by hand. <see cref="None"/>: no network ever initialises (the
/// game must then go on as if every ad were unavailable).
/// </summary>
/// <param name="kind">"house", "sim" or "none".</param>
/// <param name="fill">Share of loads that come back with an ad (0–1).</param>
/// <param name="latency">Seconds a load (and the SDK initialisation) takes.</param>
/// <param name="fail">Share of loads that fail with a network error before the fill is drawn (0–1).</param>
/// <param name="showfail">Share of shows that fail to display (0–1).</param>
/// <param name="expire">Seconds after which a loaded app-open ad can no longer be shown (0: never).</param>
/// <param name="ecpm">Paid value per thousand impressions in US dollars (house ads pay 0).</param>
public sealed record AdNetworkSetup(string kind, float fill = 1f, float latency = 0.5f, float fail = 0f, float showfail = 0f, float expire = 0f, float ecpm = 0f)
{
    public static AdNetworkSetup House { get; } = new("house");
    public static AdNetworkSetup None { get; } = new("none", fill: 0f);

    /// <summary>A simulated network with everything filled and a 2.50 USD eCPM unless the options say otherwise.</summary>
    public static AdNetworkSetup Sim { get; } = new("sim", ecpm: 2.5f);

    public bool IsHouse => kind == "house";
    public bool IsNone => kind == "none";

    /// <summary>Revenue of one impression in US dollars.</summary>
    public double RevenuePerImpression => ecpm / 1000.0;

    /// <summary>The option's syntax, for usage texts.</summary>
    public const string Syntax = "house|sim[:fill=F,latency=S,fail=F,showfail=F,expire=S,ecpm=E]";

    /// <summary>
    /// Reads <c>house</c> or <c>sim[:key=value,…]</c>. Null, with <paramref name="error"/> naming
    /// what was wrong, for an unknown network, an unknown key, or a value that is not a number in
    /// its range (shares 0–1, seconds 0–3600, eCPM 0–1000).
    /// </summary>
    public static AdNetworkSetup? Parse(string text, out string? error)
    {
        error = null;
        var t = (text ?? "").Trim();
        if (t == "house") return House;
        if (t == "none") return None;
        if (t != "sim" && !t.StartsWith("sim:", StringComparison.Ordinal))
        {
            error = $"unknown ad network '{text}'; use {Syntax}";
            return null;
        }
        var setup = Sim;
        if (t.Length <= 4) return setup;
        foreach (var piece in t[4..].Split(',', StringSplitOptions.TrimEntries))
        {
            var eq = piece.IndexOf('=');
            var key = eq < 0 ? piece : piece[..eq];
            var valueText = eq < 0 ? "" : piece[(eq + 1)..];
            var (min, max) = key switch
            {
                "fill" or "fail" or "showfail" => (0f, 1f),
                "latency" or "expire" => (0f, 3600f),
                "ecpm" => (0f, 1000f),
                _ => (float.NaN, float.NaN),
            };
            if (float.IsNaN(min))
            {
                error = $"unknown ad network setting '{key}' in '{text}'; known: fill, latency, fail, showfail, expire, ecpm";
                return null;
            }
            if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
            {
                error = $"ad network setting {key} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{valueText}'";
                return null;
            }
            setup = key switch
            {
                "fill" => setup with { fill = v },
                "latency" => setup with { latency = v },
                "fail" => setup with { fail = v },
                "showfail" => setup with { showfail = v },
                "expire" => setup with { expire = v },
                _ => setup with { ecpm = v },
            };
        }
        return setup;
    }

    public override string ToString() => IsHouse || IsNone ? kind
        : string.Create(CultureInfo.InvariantCulture, $"sim:fill={fill},latency={latency},fail={fail},showfail={showfail},expire={expire},ecpm={ecpm}");
}

/// <summary>
/// The two ad SDKs of the running engine, provided by the game's start-up from its
/// <see cref="AdNetworkSetup"/>. The ad controllers take them from here.
/// </summary>
public sealed class AdNetworks
{
    public required AdNetworkSetup setup { get; init; }
    public required IMediationSdk mediation { get; init; }
    public required IPrebidSdk prebid { get; init; }
    public required ISecondNetworkSdk second { get; init; }

    /// <summary>The networks of the running engine; without any, networks that never initialise.</summary>
    public static AdNetworks Current => Runtime.Current is not { } runtime ? Create(AdNetworkSetup.None, null)
        : runtime.Get<AdNetworks>() ?? (GameSession.Of(runtime).Ads.noNetworks ??= Create(AdNetworkSetup.None, runtime));

    /// <summary>Builds both SDKs for <paramref name="setup"/> on <paramref name="runtime"/> and provides them to it.</summary>
    public static AdNetworks Install(Runtime runtime, AdNetworkSetup setup)
    {
        var networks = Create(setup, runtime);
        runtime.Provide(networks);
        Log.Info($"ads: networks {setup}");
        return networks;
    }

    private static AdNetworks Create(AdNetworkSetup setup, Runtime? runtime)
    {
        if (!setup.IsNone && runtime?.Get<GameExtensions>()?.adNetworks is { } make) return make(runtime, setup);
        if (!setup.IsNone) Log.Warning($"ads: no network of kind '{setup.kind}' is installed in this program; every ad is unavailable");
        return new AdNetworks { setup = setup, mediation = new OfflineMediationSdk(), prebid = new OfflinePrebid(), second = new OfflineSecondNetworkSdk(runtime) };
    }
}
