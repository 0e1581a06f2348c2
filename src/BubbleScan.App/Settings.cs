using BubbleScan.Platform.Core;
using BubbleScan.Platform.Net;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App;

/// <summary>
/// The app's own settings, read once from the platform settings: what is agreed with the service and
/// where the app keeps its files.
/// </summary>
public sealed record AppSettings
{
    public const string ServiceBaseAddressKey = "ServiceBaseAddress";
    public const string SharedSuffixKey = "SharedSuffix";
    public const string FixedMKey = "FixedM";
    public const string WebLoginAddressKey = "WebLoginAddress";
    public const string TrustedCertificateKey = "TrustedCertificate";
    public const string DataFolderKey = "DataFolder";
    public const string LanguageKey = "Language";
    public const string MaxAnswerBytesKey = "MaxAnswerBytes";
    public const string MaxDownloadBytesKey = "MaxDownloadBytes";
    public const string MaxTextureSideKey = "MaxTextureSide";
    public const int DefaultMaxTextureSide = 8192;

    public const string DefaultSharedSuffix = "K9bubbleScanQ";
    public const string DefaultFixedM = "48151623420";

    /// <summary>The https address of the service, ending in "/api"; null when none is set (the desktop then starts the local service).</summary>
    public string? ServiceBaseAddress { get; init; }

    /// <summary>The 13 letters and digits appended to the login nonce, agreed with the service.</summary>
    public string SharedSuffix { get; init; } = DefaultSharedSuffix;

    /// <summary>The number every create-project request carries as m.</summary>
    public string FixedM { get; init; } = DefaultFixedM;

    /// <summary>What the web-login control opens; the service's own site when not set.</summary>
    public string? WebLoginAddress { get; init; }

    /// <summary>PEM file of one extra trusted root certificate, or null.</summary>
    public string? TrustedCertificate { get; init; }

    /// <summary>The data folder setting; null means the user's data directory.</summary>
    public string? DataFolder { get; init; }

    public string? Language { get; init; }

    /// <summary>The longest side of a model's texture as the viewer decodes it; a bigger image is shrunk while it is read.</summary>
    public int MaxTextureSide { get; init; } = DefaultMaxTextureSide;

    /// <summary>The caps on answers read into memory and on downloads.</summary>
    public AnswerLimits AnswerLimits { get; init; } = AnswerLimits.Default;

    public static AppSettings From(Settings settings)
    {
        var read = new AppSettings
        {
            ServiceBaseAddress = settings.Get(ServiceBaseAddressKey)?.TrimEnd('/'),
            SharedSuffix = settings.Get(SharedSuffixKey, DefaultSharedSuffix),
            FixedM = settings.Get(FixedMKey, DefaultFixedM),
            WebLoginAddress = settings.Get(WebLoginAddressKey),
            TrustedCertificate = settings.Get(TrustedCertificateKey),
            DataFolder = settings.Get(DataFolderKey),
            Language = settings.Get(LanguageKey),
            AnswerLimits = new AnswerLimits
            {
                MaxAnswerBytes = PositiveWhole(settings, MaxAnswerBytesKey, AnswerLimits.DefaultMaxAnswerBytes),
                MaxDownloadBytes = PositiveWhole(settings, MaxDownloadBytesKey, AnswerLimits.DefaultMaxDownloadBytes),
            },
            MaxTextureSide = (int)Math.Min(int.MaxValue, PositiveWhole(settings, MaxTextureSideKey, DefaultMaxTextureSide)),
        };
        read.Validate();
        return read;
    }

    /// <summary>The address the web-login control opens: the setting, else the service's site above "/api".</summary>
    public string? WebLoginTarget
    {
        get
        {
            if (WebLoginAddress != null) return WebLoginAddress;
            if (ServiceBaseAddress is not { } api) return null;
            return api.EndsWith("/api", StringComparison.Ordinal) ? api[..^"api".Length] : api + "/";
        }
    }

    static long PositiveWhole(Settings settings, string key, long fallback)
    {
        if (settings.Get(key) is not { } text) return fallback;
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long value) || value <= 0)
            throw new InvalidOperationException($"The setting {key} must be a positive whole number.");
        return value;
    }

    void Validate()
    {
        // The suffix travels inside the flat login answer, which splits at blanks, commas, colons, braces and quotes.
        if (SharedSuffix.Length != 13 || !SharedSuffix.All(char.IsAsciiLetterOrDigit))
            throw new InvalidOperationException($"The setting {SharedSuffixKey} must be 13 ASCII letters or digits.");
        if (FixedM.Length == 0 || !FixedM.All(char.IsAsciiDigit) || !long.TryParse(FixedM, out _))
            throw new InvalidOperationException($"The setting {FixedMKey} must be a decimal 64-bit number.");
        if (ServiceBaseAddress != null && !(Uri.TryCreate(ServiceBaseAddress, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps))
            throw new InvalidOperationException($"The setting {ServiceBaseAddressKey} must be an https address.");
    }
}

/// <summary>
/// The facilities the app's components reach through <c>world.Single&lt;AppServices&gt;()</c>; the host
/// (desktop program or test) makes one per world and registers it.
/// </summary>
public sealed class AppServices : IDisposable
{
    TlsTrust? trust;

    public required AppSettings Settings { get; init; }
    public required HttpFacility Web { get; init; }
    public required AsyncHttpClient Uploads { get; init; }
    public required DataFolder Data { get; init; }
    public required ProtectedStorage Protected { get; init; }
    public required IUrlOpener Browser { get; init; }

    /// <summary>
    /// Everything from the settings: TLS trust with the extra root, the data folder, protected storage
    /// with its key outside the data folder.
    /// </summary>
    public static AppServices Create(AppSettings settings, World world, IUrlOpener? browser = null, string? keyDirectory = null)
    {
        var trust = new TlsTrust(settings.TrustedCertificate);
        var data = new DataFolder(settings.DataFolder);
        data.MakePrivate(AppDataEntries.IsOurs);
        return new AppServices
        {
            trust = trust,
            Settings = settings,
            Web = new HttpFacility(trust, world.Log, settings.AnswerLimits),
            Uploads = new AsyncHttpClient(trust, world.MainThread, world.Log),
            Data = data,
            Protected = ProtectedStorage.ForDataFolder(data, world.Log, keyDirectory),
            Browser = browser ?? new UrlOpener(world.Log),
        };
    }

    /// <summary>Makes the services the world's single instance, where every component finds them.</summary>
    public AppServices Register(World world)
    {
        world.SetSingle(this);
        return this;
    }

    public static AppServices Of(World world) =>
        world.Single<AppServices>() ?? throw new InvalidOperationException("The host has not registered the app services.");

    public void Dispose()
    {
        Web.Dispose();
        trust?.Dispose();
    }
}
