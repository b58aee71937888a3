using HotSync.Platform.Bundles;

namespace HotSync.BundleBuilder;

/// <summary>
/// "HotSync.BundleBuilder OUT TEMPLATE OBJECT BEHAVIOUR [FIELD=TEXT ...]": writes a bundle holding one
/// template named TEMPLATE whose instances are objects named OBJECT carrying one behaviour of the type
/// named BEHAVIOUR (full name), with the given string fields set.
/// "HotSync.BundleBuilder --templates OUT FILE...": writes a bundle of the templates that the template
/// files describe (see <see cref="TemplateFile"/>), in the order given. The file is written beside its
/// target first and renamed into place, so a failed build never leaves half a bundle under the real name.
/// </summary>
internal static class BundleCommand
{
    public const string Usage = "usage: HotSync.BundleBuilder <out-file> <template-name> <object-name> <behaviour-type> [field=text ...]\n"
        + "       HotSync.BundleBuilder --templates <out-file> <template-file.json> ...";

    public const string TemplatesOption = "--templates";

    public const int Ok = 0;
    public const int Failed = 1;
    public const int UsageError = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Count > 0 && args[0] == TemplatesOption)
        {
            return RunTemplates(args.Skip(1).ToList(), error);
        }
        if (args.Count < 4 || args.Take(4).Any(string.IsNullOrWhiteSpace))
        {
            error.WriteLine(Usage);
            return UsageError;
        }
        var fields = new List<(string Name, string Text)>();
        foreach (var assignment in args.Skip(4))
        {
            var equals = assignment.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                error.WriteLine($"bundle: field assignment '{assignment}' is not field=text");
                error.WriteLine(Usage);
                return UsageError;
            }
            fields.Add((assignment[..equals], assignment[(equals + 1)..]));
        }

        try
        {
            var bytes = Build(args[1], args[2], args[3], fields);
            WriteAtomically(args[0], bytes);
            return Ok;
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"bundle: {ex.Message}");
            return UsageError;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"bundle: cannot write {args[0]}: {ex.Message}");
            return Failed;
        }
    }

    private static int RunTemplates(List<string> args, TextWriter error)
    {
        if (args.Count < 2 || args.Any(string.IsNullOrWhiteSpace))
        {
            error.WriteLine(Usage);
            return UsageError;
        }
        var builder = new AssetBundleBuilder();
        foreach (var file in args.Skip(1))
        {
            try
            {
                TemplateFile.AddTo(builder, File.ReadAllText(file));
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException)
            {
                error.WriteLine($"bundle: {file}: {ex.Message}");
                return Failed;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"bundle: cannot read {file}: {ex.Message}");
                return Failed;
            }
        }
        try
        {
            WriteAtomically(args[0], builder.ToBytes());
            return Ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"bundle: cannot write {args[0]}: {ex.Message}");
            return Failed;
        }
    }

    /// <summary>The bundle's bytes: one template with one behaviour and its string fields.</summary>
    public static byte[] Build(string templateName, string objectName, string behaviourType, IEnumerable<(string Name, string Text)> fields)
    {
        var builder = new AssetBundleBuilder();
        var behaviour = builder.AddTemplate(templateName, objectName).AddBehaviour(behaviourType);
        foreach (var (name, text) in fields)
        {
            behaviour.Set(name, text);
        }
        return builder.ToBytes();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var partial = full + "." + Guid.NewGuid().ToString("N") + ".partial";
        try
        {
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, full, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
