using HotSync.Launcher.Tests.Update;
using HotSync.Platform.Security;

namespace HotSync.Launcher.Tests.Trust;

/// <summary>An <see cref="UpdateRig"/> whose launch checks content against a fresh content key.</summary>
public sealed class SignedRig : IDisposable
{
    public SignedRig()
    {
        Rig = new UpdateRig();
        Key = ContentSignature.Generate();
        ContentTrust.Current = ContentTrust.Signed(Key);
    }

    public UpdateRig Rig { get; }

    /// <summary>The key pair: the launch holds its public half, tests sign with it.</summary>
    public ContentSignature Key { get; }

    public void Dispose()
    {
        Rig.Dispose();
        Key.Dispose();
    }
}
