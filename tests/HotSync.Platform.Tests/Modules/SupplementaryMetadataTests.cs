/*
 * Checks how SupplementaryMetadata.Load classifies a block of bytes. Real assemblies read from
 * disk must give Ok; a native image, damaged bytes and an unknown mode must each give their own
 * result code instead of an exception. NativeImage builds the one input that is a valid executable
 * without managed code. The last test pins the names and numbers of the enums.
 */
using HotSync.Platform.Modules;

namespace HotSync.Platform.Tests.Modules;

public class SupplementaryMetadataTests
{
    [Theory]
    [InlineData("Consistent")]
    [InlineData("SuperSet")]
    public void Load_ManagedModule_IsOk(string modeName)
    {
        // The mode arrives as text, and Enum.Parse throws on an unknown name, so renaming a member
        // breaks these cases.
        var mode = Enum.Parse<MetadataMode>(modeName);
        var bytes = File.ReadAllBytes(typeof(SupplementaryMetadata).Assembly.Location);

        Assert.Equal(MetadataLoadResult.Ok, SupplementaryMetadata.Load(bytes, mode));
    }

    [Fact]
    public void Load_ClassLibraryModule_IsOk()
    {
        // The assembly that defines object is the core class library, which must be accepted like
        // any other managed module.
        var bytes = File.ReadAllBytes(typeof(object).Assembly.Location);

        Assert.Equal(MetadataLoadResult.Ok, SupplementaryMetadata.Load(bytes, MetadataMode.SuperSet));
    }

    [Fact]
    public void Load_NativeImage_IsNotManagedModule()
    {
        Assert.Equal(MetadataLoadResult.NotManagedModule, SupplementaryMetadata.Load(NativeImage(), MetadataMode.SuperSet));
    }

    [Theory]
    [InlineData(new byte[0], "EmptyImage")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "BadImageFormat")]
    [InlineData(new byte[] { (byte)'H', (byte)'S', (byte)'B', (byte)'U', (byte)'N', (byte)'D', (byte)'L', (byte)'E', 1, 0 }, "BadImageFormat")]
    public void Load_BytesThatAreNoModule_NameTheProblem(byte[] bytes, string expectedName)
    {
        // Empty input has a result of its own, while eight arbitrary bytes and a header spelling
        // HSBUNDLE both count as a bad image.
        var expected = Enum.Parse<MetadataLoadResult>(expectedName);
        Assert.Equal(expected, SupplementaryMetadata.Load(bytes, MetadataMode.SuperSet));
    }

    [Fact]
    public void Load_TruncatedModule_IsBadImageFormat()
    {
        var bytes = File.ReadAllBytes(typeof(SupplementaryMetadata).Assembly.Location);

        // The first third still begins with valid headers, so the cut has to be noticed from the
        // data they point to, not from the signature.
        Assert.Equal(MetadataLoadResult.BadImageFormat, SupplementaryMetadata.Load(bytes[..(bytes.Length / 3)], MetadataMode.SuperSet));
    }

    [Fact]
    public void Load_UnknownMode_IsInvalidMode()
    {
        var bytes = File.ReadAllBytes(typeof(SupplementaryMetadata).Assembly.Location);

        // The defined modes are 0 and 1, so 2 is the first value outside them. The image itself is
        // valid, which leaves the mode as the sole reason to refuse.
        Assert.Equal(MetadataLoadResult.InvalidMode, SupplementaryMetadata.Load(bytes, (MetadataMode)2));
    }

    [Fact]
    public void ResultAndMode_HavePrintableNames()
    {
        Assert.Equal("SuperSet", MetadataMode.SuperSet.ToString());
        // The numbers matter to code that casts between int and the enum, so reordering the
        // members must fail here.
        Assert.Equal(1, (int)MetadataMode.SuperSet);
        Assert.Equal(0, (int)MetadataMode.Consistent);
        Assert.Equal("Ok", MetadataLoadResult.Ok.ToString());
    }

    /// <summary>A minimal PE32+ image with no CLI header: what a native library looks like to the reader.</summary>
    private static byte[] NativeImage()
    {
        var image = new byte[1024];
        image[0] = (byte)'M';
        image[1] = (byte)'Z';
        // Offset 0x3C of the DOS header holds the position of the PE signature. The signature
        // takes four bytes from 0x80, so the COFF header starts at 0x84.
        BitConverter.GetBytes(0x80).CopyTo(image, 0x3C);
        "PE\0\0"u8.CopyTo(image.AsSpan(0x80));
        var coff = 0x84;
        BitConverter.GetBytes((ushort)0x8664).CopyTo(image, coff); // machine: x64
        BitConverter.GetBytes((ushort)0).CopyTo(image, coff + 2); // no sections
        BitConverter.GetBytes((ushort)240).CopyTo(image, coff + 16); // optional header size
        BitConverter.GetBytes((ushort)0x2022).CopyTo(image, coff + 18); // executable, large address aware, DLL
        // The COFF header is 20 bytes long, so the optional header starts at 0x98. Its 240 bytes
        // are 112 fixed ones plus 16 directories of 8 bytes each.
        var optional = coff + 20;
        BitConverter.GetBytes((ushort)0x20B).CopyTo(image, optional); // PE32+
        BitConverter.GetBytes(0x1000).CopyTo(image, optional + 32); // section alignment
        BitConverter.GetBytes(0x200).CopyTo(image, optional + 36); // file alignment
        BitConverter.GetBytes(0x1000).CopyTo(image, optional + 56); // image size
        BitConverter.GetBytes(0x200).CopyTo(image, optional + 60); // headers size
        // All 16 directory entries stay zero, the CLI header's among them. That absence makes the
        // image native; filling the entry in would change what the test covers.
        BitConverter.GetBytes(16).CopyTo(image, optional + 108); // data directories
        return image;
    }
}
