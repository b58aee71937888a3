using Microsoft.CodeAnalysis;

namespace HotSync.Tool.Dev;

/// <summary>
/// What compiling a module gave: its assembly and reference assembly, or the errors that stopped it
/// (the compiler's and its analyzers', warnings the command line makes errors included).
/// </summary>
internal sealed record ModuleOutput(byte[]? Assembly, byte[]? ReferenceAssembly, IReadOnlyList<Diagnostic> Errors)
{
    public bool Succeeded => Errors.Count == 0 && Assembly != null;
}
