namespace HotSync.Launcher.Update;

/// <summary>The server's version file as received and read.</summary>
/// <param name="Bytes">The file as received; stored byte for byte as the local copy.</param>
/// <param name="Info">Its version number and folder.</param>
internal sealed record ServerVersion(byte[] Bytes, VersionInfo Info);

/// <summary>The server's manifest of one version as received and read.</summary>
/// <param name="Bytes">The manifest as received; stored byte for byte as the local copy.</param>
/// <param name="Signature">Its signature file as received; empty when unsigned content is allowed.</param>
/// <param name="Info">The mapped records, with an entry list.</param>
/// <param name="Signed">The keys only a signed manifest carries; null when unsigned content is allowed.</param>
internal sealed record ServerManifest(byte[] Bytes, byte[] Signature, Main.AssetMD5Info Info, SignedManifestFields? Signed);
