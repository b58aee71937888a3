namespace Main;

/// <summary>The asset manifest "MD5.txt": every file of a version, in file order.</summary>
[Serializable]
public class AssetMD5Info
{
    /// <summary>The entries in file order; null when the manifest carried no entry list.</summary>
    public List<MD5FileInfo>? fileInfo;

    /// <summary>An empty record, as the JSON mapping creates it before filling its fields.</summary>
    public AssetMD5Info()
    {
    }

    /// <summary>Keeps <paramref name="a"/> itself (not a copy) as the entry list.</summary>
    public AssetMD5Info(List<MD5FileInfo>? a)
    {
        fileInfo = a;
    }

    /// <summary>
    /// Removes every entry whose name an earlier entry already has (exact, case-sensitive), so the
    /// first of each name stays and the survivors keep their order.
    /// </summary>
    public void Deduplication()
    {
        if (fileInfo == null)
        {
            return;
        }
        var seen = new HashSet<string?>(StringComparer.Ordinal);
        // RemoveAll tests the entries front to back, so the first entry of a name is the one kept.
        fileInfo.RemoveAll(entry => !seen.Add(entry.fileName));
    }

    /// <summary>Orders the entries by size, smallest first. Entries of equal size may end in any order.</summary>
    public void Sort()
    {
        fileInfo?.Sort(Stot);
    }

    /// <summary>Compares two entries by size: 1 when <paramref name="a"/> is larger, -1 when smaller, 0 when equal.</summary>
    public static int Stot(MD5FileInfo a, MD5FileInfo b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.size > b.size)
        {
            return 1;
        }
        return a.size < b.size ? -1 : 0;
    }
}
