using HotSync.Launcher.Hosting;
using HotSync.Platform.Security;

/// <summary>
/// What a launch trusts of downloaded content. With a content key, the server's version file and
/// manifest count only with a valid signature, downloads are checked against the signed digests, and
/// a start-up item read from the hot-update directory must match the signed local manifest. Without
/// one, downloaded code is refused, unless the developer setting allows unsigned content.
/// </summary>
internal sealed class ContentTrust
{
    private ContentTrust(ContentSignature? key, bool allowUnsigned)
    {
        Key = key;
        AllowUnsigned = allowUnsigned;
    }

    /// <summary>The trust of this launch; the host sets it from the settings at start-up. Until then nothing unsigned is run.</summary>
    public static ContentTrust Current { get; set; } = new(null, allowUnsigned: false);

    /// <summary>The content-signing public key; null when the app package sets none.</summary>
    public ContentSignature? Key { get; }

    /// <summary>Without a key: unsigned downloaded code may run (a developer setting for local work).</summary>
    public bool AllowUnsigned { get; }

    /// <summary>False when downloaded code must not run at all: no key to check it against, and unsigned content not allowed.</summary>
    public bool PermitsDownloadedCode => Key is not null || AllowUnsigned;

    /// <summary>Checks signatures and digests with <paramref name="key"/>.</summary>
    public static ContentTrust Signed(ContentSignature key) => new(key ?? throw new ArgumentNullException(nameof(key)), allowUnsigned: false);

    /// <summary>No key: downloaded code is refused unless <paramref name="allowUnsigned"/>.</summary>
    public static ContentTrust Unsigned(bool allowUnsigned) => new(null, allowUnsigned);

    /// <summary>The trust the settings ask for.</summary>
    /// <exception cref="SettingsException">The settings' key is not a usable public key.</exception>
    public static ContentTrust From(LauncherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var key = settings.LoadContentKey();
        return key is null ? Unsigned(settings.AllowUnsigned) : Signed(key);
    }
}
