using System.CommandLine;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Cli;

/// <summary>
/// The options of every verb that publishes a version: where to ("--out", "--platform") and how it is
/// signed ("--key", "--app-id", "--expires-in", which needs "--key"), and "--force", which replaces a
/// live version file that does not read or verify.
/// </summary>
internal sealed class PublishTargetOptions
{
    private readonly Option<string> _serverRoot;
    private readonly Option<string> _platform;
    private readonly Option<string> _key;
    private readonly Option<string> _appId;
    private readonly Option<string> _expiresIn;
    private readonly Option<bool> _force;

    public PublishTargetOptions(CommandSymbols symbols, string keyDescription)
    {
        ArgumentNullException.ThrowIfNull(symbols);
        _serverRoot = symbols.Value("--out", "server-root", "the folder the asset server serves", required: true);
        _platform = symbols.Value("--platform", "name", "the platform folder under the server root", PublishRequest.DefaultPlatform);
        _key = symbols.Value("--key", "private.pem", keyDescription);
        _appId = symbols.Value("--app-id", "id", "the application identifier the signatures name", PublishRequest.DefaultAppId);
        _expiresIn = symbols.Value("--expires-in", "period", "puts an expiry into the signed version file: Nd or Nh, e.g. 30d (needs --key)");
        _force = symbols.Flag("--force", "replace a live version file that does not read, or (with --key) is not signed with the key for this app and platform");
        _expiresIn.Validators.Add(result =>
        {
            if (!result.Implicit && result.GetResult(_key) is null)
            {
                result.AddError("option --expires-in needs --key: only a signed version file carries an expiry");
            }
        });
    }

    /// <summary>Adds the options to <paramref name="command"/>, after those it has.</summary>
    public void AddTo(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        foreach (var option in new Option[] { _serverRoot, _platform, _key, _appId, _expiresIn, _force })
        {
            command.Add(option);
        }
    }

    public string ServerRoot(ParseResult parsed) => parsed.GetRequiredValue(_serverRoot);

    public string Platform(ParseResult parsed) => parsed.GetRequiredValue(_platform);

    public string? Key(ParseResult parsed) => parsed.GetValue(_key);

    public string AppId(ParseResult parsed) => parsed.GetRequiredValue(_appId);

    /// <summary>The app id when --app-id was given; null when it was left to its default.</summary>
    public string? GivenAppId(ParseResult parsed) => parsed.GetResult(_appId) is { Implicit: false } ? parsed.GetValue(_appId) : null;

    public bool Force(ParseResult parsed) => parsed.GetValue(_force);

    /// <summary>
    /// Null means that no expiry was asked for. The period is parsed only here, so a malformed one
    /// fails when the verb's action reads it, not during command-line parsing.
    /// </summary>
    public TimeSpan? ExpiresIn(ParseResult parsed) => parsed.GetValue(_expiresIn) is { } period ? ExpiryPeriod.Parse(period) : null;
}
