using System.ComponentModel;

namespace Core;

/// <summary>
/// Root of the framework's poolable objects. It holds no state; the pools hand its subclasses out
/// and take them back, and each subclass decides what its <see cref="Dispose"/> leaves behind for
/// the next user.
/// </summary>
public class CObject : ISupportInitialize, IDisposable
{
    /// <summary>Only subclasses are ever instantiated.</summary>
    protected CObject()
    {
    }

    /// <summary>Deliberately the empty string rather than the type name.</summary>
    public override string ToString() => string.Empty;

    /// <summary>Does nothing; a subclass may start a batched initialisation here.</summary>
    public virtual void BeginInit()
    {
    }

    /// <summary>Does nothing; a subclass may finish a batched initialisation here.</summary>
    public virtual void EndInit()
    {
    }

    /// <summary>Does nothing; subclasses override it to tear down and return themselves to a pool.</summary>
    public virtual void Dispose()
    {
    }
}
